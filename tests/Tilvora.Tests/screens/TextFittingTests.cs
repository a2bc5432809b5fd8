using System.Numerics;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// Texts that show data keep inside their room by one rule (smaller, then an ellipsis; numbers
/// only smaller), and no scene's first frame shows a placeholder where a stored value belongs.
/// </summary>
public sealed class TextFittingTests
{
    // Every character 10 wide: easy widths to reason about.
    static float Measure(string s) => 10 * s.Length;

    public static readonly TheoryData<string, float, float, string, float> Fits = new()
    {
        // text, room, smallest scale, drawn text, drawn scale
        { "United Kingdom", 200, 0.75f, "United Kingdom", 1 },              // fits as it is
        { "United Kingdom", 112, 0.75f, "United Kingdom", 0.8f },           // a little smaller
        { "United Kingdom", 60, 0.75f, "United\u2026", 0.75f },              // smallest size, then cut at the space
        { "YOUR BEST", 81, 0.75f, "YOUR BEST", 0.9f },                       // the space stays
        { "1,234,567,890", 65, 0, "1,234,567,890", 0.5f },                   // a number shrinks, never cut
        { "", 10, 0.75f, "", 1 },
        { "no room set", 0, 0.75f, "no room set", 1 },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void TheFitRuleShrinksThenCutsAndKeepsSpaces(string text, float room, float minScale, string drawn, float scale)
    {
        var (t, s) = TextFit.Fit(text, room, minScale, Measure);
        Assert.Equal(drawn, t);
        Assert.Equal(scale, s, 3);
        if (room > 0) Assert.True(Measure(t) * s <= room + 0.001f, "drawn inside its room");
    }

    static List<TextRenderer> Texts() => Engine.AllComponents.OfType<TextRenderer>().Where(t => t.gameObject.activeInHierarchy).ToList();

    static string Path(Component c)
    {
        var names = new List<string>();
        for (Transform? t = c.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    [Theory]
    [InlineData("HomeScene")]
    [InlineData("GameScene")]
    public void TheFirstFrameOfASceneShowsTheStoredValuesNotPlaceholders(string scene)
    {
        TestWorld.Reset(GameSceneDriver.ClipNames.Select(n => new AudioClip(n, 0.3f)).ToArray());
        Tilvora.Platform.Platform.Prefs.SetInt(DataManager.KEY_COIN, 100);
        Tilvora.Platform.Platform.Prefs.SetInt(DataManager.KEY_BEST, 2345);
        RecordingAnalytics.Install();
        Camera.SetWindow(540, 960);
        Tilvora.GameBoot.Start(scene);   // built: this is what the first frame draws
        var first = Texts().ToDictionary(Path, t => t.text);
        for (int i = 0; i < 5; i++) Engine.Step(1 / 60f);
        var later = Texts().Where(t => first.ContainsKey(Path(t))).ToDictionary(Path, t => t.text);

        Assert.Equal(later, first.Where(kv => later.ContainsKey(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value));
        if (scene == "HomeScene") Assert.Contains("100", first.Values);   // the coins
        Assert.Contains("2,345", first.Values);                            // the best score
    }

    /// <summary>Texts of the home screen that show data, and the card whose edges they must keep inside.</summary>
    public static readonly TheoryData<string, string> HomeRooms = new()
    {
        { "Balance", "Pill" },
        { "PlayerTop/Name", "ModePanel/Card" },
        { "PlayerTop/Score", "ModePanel/Card" },
        { "CountryTop/Country", "ModePanel/Card" },
        { "OwnBest/Label", "ModePanel/Card" },
        { "OwnBest/Best", "ModePanel/Card" },
    };

    // The theme panel shows a balance of its own; these rooms are the home screen's.
    static T Find<T>(string pathEnd) where T : Component =>
        Engine.AllComponents.OfType<T>().Single(c => !Path(c).Contains("/PanelThemes/", StringComparison.Ordinal) && Path(c).EndsWith("/" + pathEnd, StringComparison.Ordinal));

    // The room a text may take, in world units: its place, its limit and its alignment.
    static (float Left, float Right) Room(TextRenderer t)
    {
        float w = t.MaxWidth * MathF.Abs(t.transform.lossyScale.X), x = t.transform.position.X;
        return t.Align switch { TextAlign.Left => (x, x + w), TextAlign.Right => (x - w, x), _ => (x - w / 2, x + w / 2) };
    }

    [Theory]
    [MemberData(nameof(HomeRooms))]
    public void EveryHomeTextThatShowsDataHasARoomInsideItsCard(string text, string card)
    {
        HomeSceneDriver.Start();
        Find<CountryItem>("CountryTop").gameObject.SetActive(true);
        Engine.AllComponents.OfType<HomeManager>().Single().panelMode!.transform.localScale = Vector3.One;
        var t = Find<TextRenderer>(text);
        var c = text == "Balance" ? Find<SpriteRenderer>("Coins/Pill") : Find<SpriteRenderer>(card);
        Assert.True(t.MaxWidth > 0, text + " has no room: a long value would run past its card");
        var (left, right) = Room(t);
        var (cl, _, cr, _) = c.WorldRect;
        Assert.InRange(left, cl, cr);
        Assert.InRange(right, cl, cr);
    }

    [Fact]
    public void TheOwnBestLabelEndsBeforeItsNumberBegins()
    {
        HomeSceneDriver.Start();
        Engine.AllComponents.OfType<HomeManager>().Single().panelMode!.transform.localScale = Vector3.One;
        var label = Find<TextRenderer>("OwnBest/Label");
        var best = Find<TextRenderer>("OwnBest/Best");
        Assert.True(Room(label).Right < Room(best).Left, "the label may run into the number");
    }
}
