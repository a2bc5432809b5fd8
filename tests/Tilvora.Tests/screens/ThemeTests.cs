/*
 * Drives the home screen through HomeSceneDriver and checks what buying or choosing a theme does
 * to the coins, the stored keys, the drawn sprites and the log. The panel tests open it with
 * OpenPanel, find a theme's row with Row, click its action and step the engine before looking at
 * the result. Themes are picked by their role in Themes.All, and Id turns the @ marks of the data
 * tables into real ids. The sale, reward and damaged-text tests need no scene: they reset the
 * world and call the game code directly. Tests that look at the disk put a store on PrefsPath in
 * place of the one in memory.
 */
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The theme panel: buying with coins, choosing, the stored choice and what every scene shows.</summary>
public sealed class ThemeTests : StoreFileTestBase
{
    public ThemeTests() : base("tilvora-themes") { }

    /// <summary>
    /// Starts the home scene and returns once the theme panel is open and fully grown. The store
    /// action fills the preferences for the start; facilities lets a test swap a platform service,
    /// such as the preference store. The first wait lets the home screen's own panel finish growing
    /// before the button is pressed.
    /// </summary>
    static HomeSceneDriver OpenPanel(Action<MemoryPreferenceStore>? store = null, Action? facilities = null)
    {
        var d = HomeSceneDriver.Start(store, facilities: facilities);
        d.Wait(HomeManager.PanelGrowTime);
        d.Press("ThemeButton");
        d.Wait(ThemeManager.GrowTime);
        Assert.True(d.Home.themes!.IsOpen);
        return d;
    }

    /// <summary>
    /// Single makes a missing or doubled row fail here rather than in a later assertion.
    /// </summary>
    static ThemeManager.Row Row(HomeSceneDriver d, Theme theme) => d.Home.themes!.rows.Single(r => r.theme == theme);

    // The catalogue's themes by the part they play here, so adding or repricing one moves no test.
    static Theme Cheapest => Themes.All.Where(t => !t.IsFree).MinBy(t => t.Price) ?? throw new InvalidOperationException("the catalogue sells no theme");
    /// <summary>
    /// Looks through free themes too, but a priced one wins whenever the catalogue sells any.
    /// </summary>
    static Theme Dearest => Themes.All.MaxBy(t => t.Price)!;
    /// <summary>
    /// Leaves out the default theme, because choosing that one would change nothing a test could
    /// see.
    /// </summary>
    static Theme FreeOther => Themes.All.FirstOrDefault(t => t.IsFree && t != Themes.Default) ?? throw new InvalidOperationException("the catalogue has no second free theme");

    // "@free", "@sale", "@dear" and "@default" stand for those themes' ids in a table of stored values.
    static string? Id(string? text) => text?
        .Replace("@free", FreeOther.Id).Replace("@sale", Cheapest.Id).Replace("@dear", Dearest.Id).Replace("@default", Themes.Default.Id)
        .Replace("@Default", Themes.Default.Name);

    /// <summary>What the renderer draws for the first live sprite of that object name.</summary>
    static string? Drawn(string objectName) =>
        SpriteSkin.Resolve(Engine.AllComponents.OfType<SpriteRenderer>().First(s => !s.IsDestroyed && s.gameObject.name == objectName));

    /// <summary>
    /// The -1 stands for "balance unchanged", as the price is not known in the table.
    /// </summary>
    public static TheoryData<int, bool, int, bool> Purchases => new()
    {
        // coins beyond the price, the player's answer, coins beyond 0 after, owned after
        { 50, true, 50, true },
        { 0, true, 0, true },
        { 50, false, -1, false },
    };

    /// <summary>
    /// Runs one purchase from click to answer. With a price of 175 and 50 extra the player starts
    /// with 225 coins: yes leaves 50 and the theme in use, no leaves 225 and the default theme.
    /// </summary>
    [Theory]
    [MemberData(nameof(Purchases))]
    public void BuyingAsksWithThePriceThenTakesTheCoinsAndShowsTheTheme(int extra, bool ok, int left, bool owned)
    {
        var theme = Cheapest;
        int coins = theme.Price + extra, coinsAfter = left < 0 ? coins : left;
        var d = OpenPanel(s => s.SetInt(DataManager.KEY_COIN, coins));
        var row = Row(d, theme);
        Assert.True(row.action.interactable);
        // Set before the click, since the answer is posted from within the showing of the box.
        d.Dialog.OnShow = () => DialogReports.Post(ok);
        row.action.Click();
        d.Step(2);

        Assert.Equal($"Show({ThemeManager.BuyTitle},Buy the {theme.Name} theme for {theme.Price} coins?,OKCancel)", Assert.Single(d.Dialog.Calls));
        Assert.Equal(coinsAfter, DataManager.GetCoin());
        Assert.Equal(owned, Themes.IsOwned(theme));
        Assert.Equal(owned ? theme : Themes.Default, Themes.Current);
        // Drawn gives the sprite name after skinning: the plain "bg" for the default theme, the id
        // and a slash before it for the bought one.
        Assert.Equal(owned ? theme.Id + "/bg" : "bg", Drawn("Background"));
        Assert.Equal(owned, row.inUse.gameObject.activeSelf);
    }

    [Fact]
    public void APriceBeyondTheBalanceIsShownAsSuchAndCannotBePressed()
    {
        var theme = Dearest;
        // Half the price is always short for a priced theme: at 175 the division gives 87, and the
        // note must ask for 88 more.
        int coins = theme.Price / 2;
        var d = OpenPanel(s => s.SetInt(DataManager.KEY_COIN, coins));
        var row = Row(d, theme);
        Assert.False(row.action.interactable);
        Assert.Equal("button_grey", row.action.image!.sprite);
        Assert.Equal(UIManager.FormatScore(theme.Price), row.caption.text);
        Assert.Equal($"Need {theme.Price - coins} more coins", row.note.text);

        // Clicks the button object itself, without the pointer, so the disabled state alone has to
        // stop the purchase.
        row.action.Click();
        d.Step(2);
        Assert.Empty(d.Dialog.Calls);
        Assert.Equal(coins, DataManager.GetCoin());
        Assert.Equal(Themes.Default, Themes.Current);
        // And it is out of the keyboard's reach as it is out of the pointer's.
        for (int i = 0; i < 12; i++)
        {
            // Focus is checked after each Tab, not just at the end, so a button passed on the way
            // round is caught as well.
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
            // The owned themes are stored as one text of ids parted by commas; a single id is a
            // list of one.
            s.SetString(DataManager.KEY_THEMES_OWNED, Dearest.Id);
        });
        var row = Row(d, Dearest);
        Assert.Equal("USE", row.caption.text);
        row.action.Click();
        d.Step();
        Assert.Empty(d.Dialog.Calls);
        Assert.Equal(500, DataManager.GetCoin());
        Assert.Equal(Dearest, Themes.Current);

        // Asked to buy what is owned (a second box answered late), nothing is taken or saved.
        long saves = SaveSchedule.SavesBegun;
        Assert.Equal(Themes.Purchase.AlreadyOwned, Themes.Buy(Dearest));
        // Gives a save that the call might have asked for a frame to begin in, so the count below
        // would show it.
        d.Step();
        Assert.Equal(500, DataManager.GetCoin());
        Assert.Equal(saves, SaveSchedule.SavesBegun);
        // A free theme counts as owned although the stored list does not name it.
        Assert.Equal(Themes.Purchase.AlreadyOwned, Themes.Buy(FreeOther));
    }

    /// <summary>
    /// Uses a real file store to show that payment, ownership and choice are written together. If
    /// they went in separate saves, a stop between two of them could leave coins taken without the
    /// theme.
    /// </summary>
    [Fact]
    public void TheCoinsAndTheThemeReachTheDiskInOneSave()
    {
        var store = Open();
        store.SetInt(DataManager.KEY_COIN, Dearest.Price + 100);
        // Puts the starting balance on disk first, so that this save is not among those counted
        // later.
        store.Save();
        var d = OpenPanel(facilities: () => Tilvora.Platform.Platform.Prefs = store);
        d.Dialog.OnShow = () => DialogReports.Post(true);
        // Lets saves still due from opening the panel begin before the count is taken.
        d.Step(5);
        long before = SaveSchedule.SavesBegun;
        Row(d, Dearest).action.Click();
        // The answer arrives in the next frame; everything it writes goes in that frame's save.
        d.Step();
        Assert.Equal(before + 1, SaveSchedule.SavesBegun);
        // SavesBegun counts starts, not ends, so the write must finish before the file is read.
        store.WaitSaved();

        // A second store on the same path sees what the file holds, not what the first store has
        // in memory.
        using var reread = new FilePreferenceStore(PrefsPath);
        Assert.Equal(100, reread.GetInt(DataManager.KEY_COIN));
        Assert.Equal(Dearest.Id, reread.GetString(DataManager.KEY_THEMES_OWNED));
        Assert.Equal(Dearest.Id, reread.GetString(DataManager.KEY_THEME));
        // Further frames must not begin a second save for the same purchase.
        d.Step(3);
        Assert.Equal(before + 1, SaveSchedule.SavesBegun);
    }

    /// <summary>
    /// Follows one choice from the home screen into the game scene and then through a fresh start
    /// that is given only the stored theme key.
    /// </summary>
    [Fact]
    public void TheChosenThemeShowsInEveryScene_AtOnceAndAfterARestart()
    {
        var d = OpenPanel();
        Assert.Equal("bg", Drawn("Background"));
        var theme = FreeOther;
        Row(d, theme).action.Click();
        d.Step();
        // At once on the home screen, behind the panel, and its texts follow.
        Assert.Equal(theme.Id + "/bg", Drawn("Background"));
        Assert.Equal(theme.Id + "/brick1", Drawn("Brick"));
        Assert.Equal(theme.Text, Engine.AllComponents.OfType<TextRenderer>().Single(t => !t.IsDestroyed && t.text == "TILVORA").color);
        // The previews keep their own looks.
        var classicPreview = Engine.AllComponents.OfType<SpriteRenderer>().First(s => s.gameObject.name == "Background" && !s.skinned && s.sprite == "bg");
        // This sprite is not skinned, so it resolves to its plain name even while another theme is
        // in use.
        Assert.Equal("bg", SpriteSkin.Resolve(classicPreview));

        d.Key(Key.Escape);
        Assert.False(d.Home.themes!.IsOpen);
        d.Wait(HomeManager.PanelGrowTime);
        d.Press("PlayButton");
        d.Step(3);
        Assert.Equal(theme.Id + "/board", Drawn("BoardBackground"));
        Assert.Equal(theme.Id + "/Empty", Drawn("o_cot: 0,dong: 0"));
        var pieces = Engine.AllComponents.OfType<SpriteRenderer>().Where(s => !s.IsDestroyed && s.sprite?.StartsWith("brick", StringComparison.Ordinal) == true).ToList();
        // Assert.All passes on an empty list, so without this check a scene with no pieces would
        // look right.
        Assert.NotEmpty(pieces);
        Assert.All(pieces, s => Assert.Equal(theme.Id + "/" + s.sprite, SpriteSkin.Resolve(s)));

        // Read before the restart, which starts with preferences of its own.
        var stored = Tilvora.Platform.Platform.Prefs.GetString(DataManager.KEY_THEME);
        var restarted = HomeSceneDriver.Start(s => s.SetString(DataManager.KEY_THEME, stored));
        Assert.Equal(theme, Themes.Current);
        Assert.Equal(theme.Id + "/bg", Drawn("Background"));
        Assert.DoesNotContain(restarted.World.Log.Lines, l => l.level == LogLevel.Warning);
    }

    public static TheoryData<object?, object?, string, string?> StoredValues => new()
    {
        // stored "theme", stored "themes_owned" (absent when null), shown theme, the warning it logs
        { null, null, "@default", null },
        { "", "", "@default", null },
        { "@free", null, "@free", null },
        { "@sale", "@sale", "@sale", null },
        { "nonsense", null, "@default", "Unknown theme \"nonsense\" stored; showing @Default" },
        { "@dear", "", "@default", "Theme @dear is stored as chosen but not owned; showing @Default" },
        { 7, null, "@default", "Stored theme is not a text; showing @Default" },
        { "@sale", "bogus, @sale,,", "@sale", "Unknown theme \"bogus\" among the stored themes; left out" },
        { "@sale", 3, "@default", "Stored themes are not a text; counting none as bought" },
    };

    /// <summary>
    /// Stores one pair of values, goes from home to the game and back so that the keys are read
    /// repeatedly, then checks the theme shown, the warnings and that the stored values are
    /// untouched.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredValues))]
    public void StoredThemeKeysAreReadSafely_DamageFallsBackAndIsLoggedOnce(object? theme, object? owned, string shown, string? warning)
    {
        // Null writes nothing, which leaves the key absent; that is a different case from an empty
        // text.
        static void Put(MemoryPreferenceStore s, string key, object? v)
        {
            if (v is string text) s.SetString(key, Id(text)!);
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

        Assert.Equal(Id(shown), Themes.Current.Id);
        warning = Id(warning);
        // "heme" matches both "Theme" and "theme", so warnings that begin with the word are found
        // along with those that have it further on.
        var warnings = d.World.Log.Lines.Where(l => l.level == LogLevel.Warning && l.message.Contains("heme")).Select(l => l.message).ToList();
        // Looks for the expected warning among possibly several, because one row can hold two
        // faults: an owned list that is a number also leaves the chosen theme without an owner's
        // record.
        if (warning == null) Assert.Empty(warnings);
        else Assert.Contains(warning, warnings);
        // Three scenes read the keys; each fault is told once.
        Assert.Equal(warnings.Distinct().Count(), warnings.Count);
        // Reading never writes: an older store keeps its values and gains no key.
        Assert.Equal(180, DataManager.GetCoin());
        Assert.Equal(900, DataManager.GetBest());
        // The key must exist exactly when the row stored one, so falling back to the default must
        // neither add nor remove it.
        Assert.Equal(theme == null, !d.World.Prefs.HasKey(DataManager.KEY_THEME));
    }

    /// <summary>
    /// Does the whole round by keyboard: Tab to the button, Enter to open, Tab to a free theme,
    /// Enter to choose, Escape to close.
    /// </summary>
    [Fact]
    public void TheKeyboardReachesThePanelAndItsButtonsWithTheFocusRing()
    {
        var d = HomeSceneDriver.Start();
        d.Wait(HomeManager.PanelGrowTime);
        // The limit of 20 presses ends the loop if the button is out of reach; the assertion after
        // it then reports the failure.
        for (int i = 0; i < 20 && Ui.Focused?.gameObject.name != "ThemeButton"; i++) d.Key(Key.Tab);
        Assert.Equal("ThemeButton", Ui.Focused?.gameObject.name);
        d.Key(Key.Enter);
        d.Wait(ThemeManager.GrowTime);
        Assert.True(d.Home.themes!.IsOpen);
        Assert.Equal("CloseButton", Ui.Focused?.gameObject.name);
        // The name alone could belong to another panel's button, so the grandparent is compared
        // with this panel.
        Assert.Same(d.Home.themes.transform, Ui.Focused!.transform.parent!.parent);

        // The free theme's USE is in reach; Enter chooses it.
        var free = Row(d, FreeOther).action;
        // Two presses per theme bound the search, so a button that can't be reached fails the test
        // instead of hanging it.
        for (int i = 0; i < 2 * Themes.All.Count && Ui.Focused != free; i++) d.Key(Key.Tab);
        Assert.Same(free, Ui.Focused);
        d.Key(Key.Enter);
        Assert.Equal(FreeOther, Themes.Current);
        d.Key(Key.Escape);
        Assert.False(d.Home.themes.IsOpen);
    }

    /// <summary>
    /// Stored coins are given in words where they depend on a price that only the catalogue knows;
    /// other texts are parsed as numbers.
    /// </summary>
    public static TheoryData<string, string, Themes.Purchase> SalesAtTheEdges => new()
    {
        // the theme ("@sale" the cheapest for sale, "@dear" the dearest), the stored coins, the sale's answer
        { "@sale", "one short", Themes.Purchase.TooFewCoins },
        { "@dear", "one short", Themes.Purchase.TooFewCoins },
        { "@sale", "-5", Themes.Purchase.TooFewCoins },
        { "@sale", "the price", Themes.Purchase.Bought },
        { "@dear", "the most", Themes.Purchase.Bought },
    };

    /// <summary>The sale checks the balance itself, whatever a panel checked before it: none is made on credit.</summary>
    [Theory]
    [MemberData(nameof(SalesAtTheEdges))]
    public void TheSaleRefusesOnItsOwnWhenTheBalanceIsShort(string which, string stored, Themes.Purchase answer)
    {
        var theme = Themes.Find(Id(which))!;
        int coins = stored switch
        {
            "one short" => theme.Price - 1,
            "the price" => theme.Price,
            "the most" => int.MaxValue,
            _ => int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture),
        };
        // A sale takes exactly the price, and a refusal leaves the balance as it was, even one
        // below zero.
        int coinsAfter = answer == Themes.Purchase.Bought ? coins - theme.Price : coins;
        var world = TestWorld.Reset();
        world.Prefs.SetInt(DataManager.KEY_COIN, coins);

        // Called with no panel open, so no disabled button can stand in for the check made by the
        // sale.
        Assert.Equal(answer, Themes.Buy(theme));

        Assert.Equal(coinsAfter, DataManager.GetCoin());
        Assert.Equal(answer == Themes.Purchase.Bought, Themes.IsOwned(theme));
        // A refused sale must not even create the key with an empty list.
        if (answer != Themes.Purchase.Bought) Assert.False(world.Prefs.HasKey(DataManager.KEY_THEMES_OWNED));
    }

    /// <summary>
    /// The rows stand around the point where the sum no longer fits an int. One coin above the last
    /// balance that fits, plain addition would wrap to int.MinValue; the result must stay at
    /// int.MaxValue. A negative balance gets the reward added as usual.
    /// </summary>
    public static TheoryData<int, int> Rewards => new()
    {
        // stored coins, coins after one watched video
        { 100, 100 + VantorConstant.COIN_REWARD },
        { int.MaxValue - VantorConstant.COIN_REWARD, int.MaxValue },
        { int.MaxValue - VantorConstant.COIN_REWARD + 1, int.MaxValue },
        { int.MaxValue, int.MaxValue },
        { -30, -30 + VantorConstant.COIN_REWARD },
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
        // Read through a new store, so the value comes from the file and not from the first
        // store's memory.
        Assert.Equal(after, new FilePreferenceStore(PrefsPath).GetInt(DataManager.KEY_COIN));
    }

    /// <summary>A chosen theme whose bytes are no UTF-8 is told in the log, as any unreadable preference is, and the default shows.</summary>
    [Fact]
    public void AThemeThatIsNoValidTextIsLoggedAndTheDefaultShows()
    {
        var world = TestWorld.Reset();
        // Written as raw bytes because 0xFF and 0xFE never occur in UTF-8, so no text could
        // produce them. The coins beside the damaged value must still be readable.
        File.WriteAllBytes(PrefsPath, [.. "{\"coin\":500,\"theme\":\""u8, 0xFF, 0xFE, .. "\"}"u8]);
        Tilvora.Platform.Platform.Prefs = Open();

        Assert.Equal(Themes.Default, Themes.Stored());
        // The second read gives the same answer without a second warning, which the Single below
        // confirms.
        Assert.Equal(Themes.Default, Themes.Stored());

        var line = Assert.Single(world.Log.Lines, l => l.level == LogLevel.Warning);
        Assert.StartsWith("Preference \"theme\" holds", line.message);
        Assert.Equal(500, DataManager.GetCoin());
    }
}
