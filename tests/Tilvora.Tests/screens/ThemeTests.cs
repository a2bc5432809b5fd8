using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The theme panel: buying with coins, choosing, the stored choice and what every scene shows.</summary>
public sealed class ThemeTests : StoreFileTestBase
{
    public ThemeTests() : base("tilvora-themes") { }

    static HomeSceneDriver OpenPanel(Action<MemoryPreferenceStore>? store = null, Action? facilities = null)
    {
        var d = HomeSceneDriver.Start(store, facilities: facilities);
        d.Wait(HomeManager.PanelGrowTime);
        d.Press("ThemeButton");
        d.Wait(ThemeManager.GrowTime);
        Assert.True(d.Home.themes!.IsOpen);
        return d;
    }

    static ThemeManager.Row Row(HomeSceneDriver d, Theme theme) => d.Home.themes!.rows.Single(r => r.theme == theme);

    /// <summary>What the renderer draws for the first live sprite of that object name.</summary>
    static string? Drawn(string objectName) =>
        SpriteSkin.Resolve(Engine.AllComponents.OfType<SpriteRenderer>().First(s => !s.IsDestroyed && s.gameObject.name == objectName));

    public static TheoryData<int, bool, int, bool> Purchases => new()
    {
        // coins, the player's answer, coins after, owned after
        { 200, true, 50, true },
        { 150, true, 0, true },
        { 200, false, 200, false },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void BuyingAsksWithThePriceThenTakesTheCoinsAndShowsTheTheme(int coins, bool ok, int coinsAfter, bool owned)
    {
        var d = OpenPanel(s => s.SetInt(DataManager.KEY_COIN, coins));
        var row = Row(d, Themes.Daylight);
        Assert.True(row.action.interactable);
        d.Dialog.OnShow = () => DialogReports.Post(ok);
        row.action.Click();
        d.Step(2);

        Assert.Equal($"Show({ThemeManager.BuyTitle},Buy the Daylight theme for 150 coins?,OKCancel)", Assert.Single(d.Dialog.Calls));
        Assert.Equal(coinsAfter, DataManager.GetCoin());
        Assert.Equal(owned, Themes.IsOwned(Themes.Daylight));
        Assert.Equal(owned ? Themes.Daylight : Themes.Classic, Themes.Current);
        Assert.Equal(owned ? "daylight/bg" : "bg", Drawn("Background"));
        Assert.Equal(owned, row.inUse.gameObject.activeSelf);
    }

    [Fact]
    public void APriceBeyondTheBalanceIsShownAsSuchAndCannotBePressed()
    {
        var d = OpenPanel(s => s.SetInt(DataManager.KEY_COIN, 100));
        var row = Row(d, Themes.Sunset);
        Assert.False(row.action.interactable);
        Assert.Equal("button_grey", row.action.image!.sprite);
        Assert.Equal("300", row.caption.text);
        Assert.Equal("Need 200 more coins", row.note.text);

        row.action.Click();
        d.Step(2);
        Assert.Empty(d.Dialog.Calls);
        Assert.Equal(100, DataManager.GetCoin());
        Assert.Equal(Themes.Classic, Themes.Current);
        // And it is out of the keyboard's reach as it is out of the pointer's.
        for (int i = 0; i < 12; i++)
        {
            d.Key(Key.Tab);
            Assert.NotSame(row.action, Ui.Focused);
        }
    }

    [Fact]
    public void AnOwnedThemeIsChosenWithoutABoxAndWithoutCoins()
    {
        var d = OpenPanel(s =>
        {
            s.SetInt(DataManager.KEY_COIN, 500);
            s.SetString(DataManager.KEY_THEMES_OWNED, "sunset");
        });
        var row = Row(d, Themes.Sunset);
        Assert.Equal("USE", row.caption.text);
        row.action.Click();
        d.Step();
        Assert.Empty(d.Dialog.Calls);
        Assert.Equal(500, DataManager.GetCoin());
        Assert.Equal(Themes.Sunset, Themes.Current);

        // Asked to buy what is owned (a second box answered late), nothing is taken or saved.
        long saves = SaveSchedule.SavesBegun;
        Assert.Equal(Themes.Purchase.AlreadyOwned, Themes.Buy(Themes.Sunset));
        d.Step();
        Assert.Equal(500, DataManager.GetCoin());
        Assert.Equal(saves, SaveSchedule.SavesBegun);
        Assert.Equal(Themes.Purchase.AlreadyOwned, Themes.Buy(Themes.Contrast));
    }

    [Fact]
    public void TheCoinsAndTheThemeReachTheDiskInOneSave()
    {
        var store = Open();
        store.SetInt(DataManager.KEY_COIN, 400);
        store.Save();
        var d = OpenPanel(facilities: () => Tilvora.Platform.Platform.Prefs = store);
        d.Dialog.OnShow = () => DialogReports.Post(true);
        d.Step(5);
        long before = SaveSchedule.SavesBegun;
        Row(d, Themes.Sunset).action.Click();
        // The answer arrives in the next frame; everything it writes goes in that frame's save.
        d.Step();
        Assert.Equal(before + 1, SaveSchedule.SavesBegun);
        store.WaitSaved();

        using var reread = new FilePreferenceStore(PrefsPath);
        Assert.Equal(100, reread.GetInt(DataManager.KEY_COIN));
        Assert.Equal("sunset", reread.GetString(DataManager.KEY_THEMES_OWNED));
        Assert.Equal("sunset", reread.GetString(DataManager.KEY_THEME));
        d.Step(3);
        Assert.Equal(before + 1, SaveSchedule.SavesBegun);
    }

    [Fact]
    public void TheChosenThemeShowsInEveryScene_AtOnceAndAfterARestart()
    {
        var d = OpenPanel();
        Assert.Equal("bg", Drawn("Background"));
        Row(d, Themes.Contrast).action.Click();
        d.Step();
        // At once on the home screen, behind the panel, and its texts follow.
        Assert.Equal("contrast/bg", Drawn("Background"));
        Assert.Equal("contrast/brick1", Drawn("Brick"));
        Assert.Equal(Themes.Contrast.Text, Engine.AllComponents.OfType<TextRenderer>().Single(t => !t.IsDestroyed && t.text == "TILVORA").color);
        // The previews keep their own looks.
        var classicPreview = Engine.AllComponents.OfType<SpriteRenderer>().First(s => s.gameObject.name == "Background" && !s.skinned && s.sprite == "bg");
        Assert.Equal("bg", SpriteSkin.Resolve(classicPreview));

        d.Key(Key.Escape);
        Assert.False(d.Home.themes!.IsOpen);
        d.Wait(HomeManager.PanelGrowTime);
        d.Press("PlayButton");
        d.Step(3);
        Assert.Equal("contrast/board", Drawn("BoardBackground"));
        Assert.Equal("contrast/Empty", Drawn("o_cot: 0,dong: 0"));
        var pieces = Engine.AllComponents.OfType<SpriteRenderer>().Where(s => !s.IsDestroyed && s.sprite?.StartsWith("brick", StringComparison.Ordinal) == true).ToList();
        Assert.NotEmpty(pieces);
        Assert.All(pieces, s => Assert.Equal("contrast/" + s.sprite, SpriteSkin.Resolve(s)));

        var stored = Tilvora.Platform.Platform.Prefs.GetString(DataManager.KEY_THEME);
        var restarted = HomeSceneDriver.Start(s => s.SetString(DataManager.KEY_THEME, stored));
        Assert.Equal(Themes.Contrast, Themes.Current);
        Assert.Equal("contrast/bg", Drawn("Background"));
        Assert.DoesNotContain(restarted.World.Log.Lines, l => l.level == LogLevel.Warning);
    }

    public static TheoryData<object?, object?, string, string?> StoredValues => new()
    {
        // stored "theme", stored "themes_owned" (absent when null), shown theme, the warning it logs
        { null, null, "classic", null },
        { "", "", "classic", null },
        { "contrast", null, "contrast", null },
        { "daylight", "daylight", "daylight", null },
        { "nonsense", null, "classic", "Unknown theme \"nonsense\" stored; showing Classic" },
        { "sunset", "", "classic", "Theme sunset is stored as chosen but not owned; showing Classic" },
        { 7, null, "classic", "Stored theme is not a text; showing Classic" },
        { "daylight", "bogus, daylight,,", "daylight", "Unknown theme \"bogus\" among the stored themes; left out" },
        { "daylight", 3, "classic", "Stored themes are not a text; counting none as bought" },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void StoredThemeKeysAreReadSafely_DamageFallsBackAndIsLoggedOnce(object? theme, object? owned, string shown, string? warning)
    {
        static void Put(MemoryPreferenceStore s, string key, object? v)
        {
            if (v is string text) s.SetString(key, text);
            else if (v is int n) s.SetInt(key, n);
        }
        var d = HomeSceneDriver.Start(s =>
        {
            s.SetInt(DataManager.KEY_COIN, 180);
            s.SetInt(DataManager.KEY_BEST, 900);
            Put(s, DataManager.KEY_THEME, theme);
            Put(s, DataManager.KEY_THEMES_OWNED, owned);
        });
        d.Wait(HomeManager.PanelGrowTime);
        d.Press("ThemeButton");
        d.Wait(ThemeManager.GrowTime);
        d.Key(Key.Escape);
        d.Press("PlayButton");
        d.Step(3);
        Engine.LoadScene(Scenes.Home);
        d.Step(3);

        Assert.Equal(shown, Themes.Current.Id);
        var warnings = d.World.Log.Lines.Where(l => l.level == LogLevel.Warning && l.message.Contains("heme")).Select(l => l.message).ToList();
        if (warning == null) Assert.Empty(warnings);
        else Assert.Contains(warning, warnings);
        // Three scenes read the keys; each fault is told once.
        Assert.Equal(warnings.Distinct().Count(), warnings.Count);
        // Reading never writes: an older store keeps its values and gains no key.
        Assert.Equal(180, DataManager.GetCoin());
        Assert.Equal(900, DataManager.GetBest());
        Assert.Equal(theme == null, !d.World.Prefs.HasKey(DataManager.KEY_THEME));
    }

    [Fact]
    public void TheKeyboardReachesThePanelAndItsButtonsWithTheFocusRing()
    {
        var d = HomeSceneDriver.Start();
        d.Wait(HomeManager.PanelGrowTime);
        for (int i = 0; i < 20 && Ui.Focused?.gameObject.name != "ThemeButton"; i++) d.Key(Key.Tab);
        Assert.Equal("ThemeButton", Ui.Focused?.gameObject.name);
        d.Key(Key.Enter);
        d.Wait(ThemeManager.GrowTime);
        Assert.True(d.Home.themes!.IsOpen);
        Assert.Equal("CloseButton", Ui.Focused?.gameObject.name);
        Assert.Same(d.Home.themes.transform, Ui.Focused!.transform.parent!.parent);

        // The free theme's USE is in reach; Enter chooses it.
        var contrast = Row(d, Themes.Contrast).action;
        for (int i = 0; i < 8 && Ui.Focused != contrast; i++) d.Key(Key.Tab);
        Assert.Same(contrast, Ui.Focused);
        d.Key(Key.Enter);
        Assert.Equal(Themes.Contrast, Themes.Current);
        d.Key(Key.Escape);
        Assert.False(d.Home.themes.IsOpen);
    }

    public static TheoryData<int, Theme, Themes.Purchase, int> SalesAtTheEdges => new()
    {
        // stored coins, the theme, the sale's answer, coins after
        { 149, Themes.Daylight, Themes.Purchase.TooFewCoins, 149 },
        { 299, Themes.Sunset, Themes.Purchase.TooFewCoins, 299 },
        { -5, Themes.Daylight, Themes.Purchase.TooFewCoins, -5 },
        { 150, Themes.Daylight, Themes.Purchase.Bought, 0 },
        { int.MaxValue, Themes.Sunset, Themes.Purchase.Bought, int.MaxValue - 300 },
    };

    /// <summary>The sale checks the balance itself, whatever a panel checked before it: none is made on credit.</summary>
    [Theory]
    [MemberData(nameof(SalesAtTheEdges))]
    public void TheSaleRefusesOnItsOwnWhenTheBalanceIsShort(int coins, Theme theme, Themes.Purchase answer, int coinsAfter)
    {
        var world = TestWorld.Reset();
        world.Prefs.SetInt(DataManager.KEY_COIN, coins);

        Assert.Equal(answer, Themes.Buy(theme));

        Assert.Equal(coinsAfter, DataManager.GetCoin());
        Assert.Equal(answer == Themes.Purchase.Bought, Themes.IsOwned(theme));
        if (answer != Themes.Purchase.Bought) Assert.False(world.Prefs.HasKey(DataManager.KEY_THEMES_OWNED));
    }

    public static TheoryData<int, int> Rewards => new()
    {
        // stored coins, coins after one watched video
        { 100, 120 },
        { int.MaxValue - 20, int.MaxValue },
        { 2147483640, int.MaxValue },
        { int.MaxValue, int.MaxValue },
        { -30, -10 },
    };

    /// <summary>A reward at the top of the balance stops there, on disk as in memory, instead of wrapping below zero.</summary>
    [Theory]
    [MemberData(nameof(Rewards))]
    public void ARewardNeverWrapsTheBalance(int coins, int after)
    {
        TestWorld.Reset();
        var store = Open();
        Tilvora.Platform.Platform.Prefs = store;
        store.SetInt(DataManager.KEY_COIN, coins);

        VantorAdsManager.Instance.ProcessReward();
        store.Save();

        Assert.Equal(after, DataManager.GetCoin());
        Assert.Equal(after, new FilePreferenceStore(PrefsPath).GetInt(DataManager.KEY_COIN));
    }

    /// <summary>A chosen theme whose bytes are no UTF-8 is told in the log, as any unreadable preference is, and the default shows.</summary>
    [Fact]
    public void AThemeThatIsNoValidTextIsLoggedAndTheDefaultShows()
    {
        var world = TestWorld.Reset();
        File.WriteAllBytes(PrefsPath, [.. "{\"coin\":500,\"theme\":\""u8, 0xFF, 0xFE, .. "\"}"u8]);
        Tilvora.Platform.Platform.Prefs = Open();

        Assert.Equal(Themes.Classic, Themes.Stored());
        Assert.Equal(Themes.Classic, Themes.Stored());

        var line = Assert.Single(world.Log.Lines, l => l.level == LogLevel.Warning);
        Assert.StartsWith("Preference \"theme\" holds", line.message);
        Assert.Equal(500, DataManager.GetCoin());
    }
}
