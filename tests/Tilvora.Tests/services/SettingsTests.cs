/*
 * Checks how the settings file becomes typed values, first with four small settings declared here
 * and then with the real list in VantorConfigs. Tests parse text directly or write settings.json
 * to a temporary folder and load it, then compare the values and the warnings logged. Other tests
 * use reflection to tie each declared setting to its static view, and the ad settings to the
 * properties they feed, and one reads the README for its documentation. VantorConfigs is static,
 * so its defaults are restored around the tests that load a file.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The settings file: each kind of value, its range, and the one rule for a value it refuses.</summary>
public sealed class SettingsTests : IDisposable
{
    readonly TestWorld world = TestWorld.Reset();
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-settings-" + Guid.NewGuid().ToString("N")[..8]);

    public SettingsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Loaded values live in static state and would otherwise carry over into whichever test
        // runs next.
        VantorConfigs.RestoreDefaults();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static readonly TextSetting Text = new("T", "fallback");
    static readonly RangeSetting<int> Whole = new("W", 5, 0, 10);
    static readonly RangeSetting<double> Seconds = new("S", 15, 1, 300, "seconds");
    static readonly FillSetting Fill = new("F", 1);
    /// <summary>
    /// Must stay below the four settings it lists: static fields are initialized in the order
    /// written, and moved above them it would hold nulls.
    /// </summary>
    static readonly Setting[] Known = [Text, Whole, Seconds, Fill];

    /// <summary>
    /// Read has a separate overload for each kind of setting, so the type must be known at the
    /// call; the switch picks it and boxes the result for comparison. A new kind needs an arm here
    /// or the test throws.
    /// </summary>
    static object ReadBack(SettingsFile file, Setting s) => s switch
    {
        TextSetting t => file.Read(t),
        RangeSetting<int> w => file.Read(w),
        RangeSetting<double> x => file.Read(x),
        FillSetting f => file.Read(f),
        _ => throw new ArgumentException("no reader for " + s.GetType().Name),
    };

    // The JSON written for the setting, what it reads as, and whether it was refused.
    public static TheoryData<string, string, object, bool> Values => new()
    {
        { "T", "\"com.example\"", "com.example", false },
        { "T", "\"\"", "", false },
        { "T", "5", "fallback", true },
        { "T", "null", "fallback", true },
        { "T", "{}", "fallback", true },
        { "W", "\"7\"", 7, false },
        { "W", "7", 7, false },
        { "W", "\" 0 \"", 0, false },
        { "W", "10", 10, false },
        { "W", "11", 5, true },
        { "W", "-1", 5, true },
        { "W", "2.5", 5, true },
        { "W", "\"seven\"", 5, true },
        { "W", "30000000000", 5, true },
        { "W", "true", 5, true },
        { "S", "\"2.5\"", 2.5, false },
        { "S", "1", 1.0, false },
        { "S", "300", 300.0, false },
        { "S", "\"0\"", 15.0, true },
        { "S", "\"1e9\"", 15.0, true },
        { "S", "\"NaN\"", 15.0, true },
        { "S", "\"Infinity\"", 15.0, true },
        { "S", "\"soon\"", 15.0, true },
        { "S", "[]", 15.0, true },
        { "F", "\"never\"", 0.0, false },
        { "F", "\" Never \"", 0.0, false },
        { "F", "\"always\"", 1.0, false },
        { "F", "\"0.5\"", 0.5, false },
        { "F", "0.25", 0.25, false },
        { "F", "\"30%\"", 0.3, false },
        { "F", "\"100%\"", 1.0, false },
        { "F", "\"sometimes\"", 1.0, true },
        { "F", "\"1.5\"", 1.0, true },
        { "F", "\"101%\"", 1.0, true },
        { "F", "\"-0.1\"", 1.0, true },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EachKindReadsWhatItAcceptsAndKeepsTheDefaultWithOneWarningOtherwise(string name, string json, object expected, bool refused)
    {
        // A machine whose numbers use a decimal comma reads the file as any other.
        var culture = CultureInfo.CurrentCulture;
        // In German number format the dot separates thousands, so a culture-bound parse could take
        // "2.5" for 25. The old culture comes back in the finally block, before any check can
        // throw.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        SettingsFile file;
        try { file = SettingsFile.Parse("{\"" + name + "\":" + json + "}", Known); }
        finally { CultureInfo.CurrentCulture = culture; }

        var setting = Known.Single(s => s.Name == name);
        // Fractions are compared to nine decimals, because a percentage such as 30% need not come
        // out as exactly the double 0.3.
        if (expected is double d) Assert.Equal(d, (double)ReadBack(file, setting), 9);
        else Assert.Equal(expected, ReadBack(file, setting));
        var warnings = world.Log.Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message).ToList();
        if (refused)
        {
            // The warning repeats the JSON as written, quotes included: for W set to "seven" it
            // ends the reason with : "seven"; using and then the default.
            string line = Assert.Single(warnings);
            Assert.StartsWith("Setting " + name + " is not " + setting.Expected + ": " + json + "; using ", line);
        }
        else Assert.Empty(warnings);
        // The other settings are untouched by it.
        foreach (var other in Known.Where(s => s != setting)) Assert.Equal(other.DefaultValue, ReadBack(file, other));
    }

    [Theory]
    [InlineData("always", "1111111111")]
    [InlineData("never", "0000000000")]
    [InlineData("0.5", "0101010101")]
    [InlineData("30%", "0001001001")]
    [InlineData(" Never ", "0000000000")]
    [InlineData("sometimes", "1111111111")]
    [InlineData("1.5", "1111111111")]
    public void AFillIsSpreadEvenlyOverTheRequestsAndEachReaderCountsItsOwn(string setting, string pattern)
    {
        // A request is filled when the whole part of count times fill goes up. At 30% that is
        // request 4 (1.2), 7 (2.1) and 10 (3.0), giving 0001001001; at 0.5 it is each second one.
        // The two refused texts fall back to the default, which fills all ten.
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"INTER_FILL\":\"" + setting + "\"}");
        VantorConfigs.Load(Path.Combine(dir, "settings.json"));
        // Next moves the fill's count on, so each run uses up ten requests of the fill it is
        // given.
        string Run(AdFill fill) => string.Concat(Enumerable.Range(0, 10).Select(_ => fill.Next() ? '1' : '0'));

        var first = VantorConfigs.INTER_FILL;
        Assert.Equal(pattern, Run(first));
        Assert.Equal(pattern, Run(VantorConfigs.INTER_FILL));
        Assert.Equal(pattern, Run(new AdSettings().Interstitial));
    }

    [Fact]
    public void UnknownMembersWarnAndALaterRefusedDuplicateLeavesTheDefault()
    {
        // T is given twice: "a" is valid, but the refused 7 after it wipes that out, so T reads as
        // its default and not as the earlier value. W, between them, still reads 3.
        var file = SettingsFile.Parse("{\"NOPE\":\"x\",\"W\":3,\"T\":\"a\",\"T\":7}", Known);

        Assert.Equal((3, "fallback"), (file.Read(Whole), file.Read(Text)));
        Assert.Equal(["Unknown setting: NOPE", "Setting T is not a text: 7; using fallback"],
            world.Log.Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message));
    }

    [Theory]
    [InlineData("{\"APP_ID\":")]
    [InlineData("[\"APP_ID\"]")]
    [InlineData("\"APP_ID\"")]
    public void AFileThatIsNoObjectIsOneErrorAndEveryDefault(string text)
    {
        // The three texts are a cut-off object, an array and a bare string. Load must not throw
        // for them: it logs a single error, and APP_ID reads as its default.
        string path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, text);

        VantorConfigs.Load(path);

        Assert.Equal("com.vantor.tilvora", VantorConfigs.APP_ID);
        Assert.StartsWith("Settings could not be read", Assert.Single(world.Log.Errors));
    }

    [Fact]
    public void ASettingCannotDefaultOutsideItsRange()
    {
        // The default 11 lies above 0 to 10, and 0 lies below 1 to 300. The constructor throws, so
        // a wrong declaration fails at once instead of handing out a value that the file itself
        // could not set.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RangeSetting<int>("X", 11, 0, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RangeSetting<double>("X", 0, 1, 300, "seconds"));
    }

    // A value each declared setting accepts that is not its default, and one it refuses.
    static (string good, string bad) Probe(Setting s) => s switch
    {
        TextSetting => ("\"x-" + s.Name + "\"", "17"),
        NodePathSetting => ("\"games/x-" + s.Name + "\"", "\"../x\""),
        RangeSetting<int> w => ((w.Default == w.Max ? w.Min : w.Max).ToString(CultureInfo.InvariantCulture), "\"many\""),
        RangeSetting<double> x => ((x.Default == x.Max ? x.Min : x.Max).ToString(CultureInfo.InvariantCulture), "\"soon\""),
        FillSetting f => (f.Default == 1 ? "\"never\"" : "\"always\"", "\"sometimes\""),
        _ => throw new ArgumentException("no probe for " + s.GetType().Name),
    };

    // What a view shows of a value, so views of every kind compare alike.
    static string Shown(object? value) => value switch
    {
        AdFill fill => string.Concat(Enumerable.Range(0, 4).Select(_ => fill.Next() ? '1' : '0')),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "null",
    };

    [Fact]
    public void EveryDeclaredSettingHasAViewOfItsOwnNameThatFollowsTheFile()
    {
        Assert.Equal(VantorConfigs.All.Count, VantorConfigs.All.Select(s => s.Name).Distinct().Count());
        string path = Path.Combine(dir, "settings.json");
        foreach (var setting in VantorConfigs.All)
        {
            // The view is looked up by the setting's exact name, so declaring a setting without a
            // public static property of that name fails here.
            var view = typeof(VantorConfigs).GetProperty(setting.Name, BindingFlags.Public | BindingFlags.Static)
                ?? throw new InvalidOperationException("no view named " + setting.Name);
            var (good, bad) = Probe(setting);
            // Clears what the previous pass loaded, so the text taken next really is the default
            // that the two loads are measured against.
            VantorConfigs.RestoreDefaults();
            string atDefault = Shown(view.GetValue(null));

            File.WriteAllText(path, "{\"" + setting.Name + "\":" + good + "}");
            VantorConfigs.Load(path);
            Assert.NotEqual(atDefault, Shown(view.GetValue(null)));

            // Drops what the first load logged, so the single warning expected below can only come
            // from the refused value.
            world.Log.Clear();
            File.WriteAllText(path, "{\"" + setting.Name + "\":" + bad + "}");
            VantorConfigs.Load(path);
            // The refused value must bring back the default, not keep the good value loaded just
            // before it.
            Assert.Equal(atDefault, Shown(view.GetValue(null)));
            Assert.Contains("Setting " + setting.Name + " ", Assert.Single(world.Log.Lines, l => l.level == LogLevel.Warning).message);
        }
    }

    [Fact]
    public void TheTestNetworksTakeEachOfTheirSettingsAndNoOther()
    {
        var members = new Dictionary<string, string>
        {
            ["ADS_LOAD_SECONDS"] = nameof(AdSettings.LoadSeconds),
            ["ADS_CLOSE_SECONDS"] = nameof(AdSettings.CloseSeconds),
            ["ADS_VIDEO_SECONDS"] = nameof(AdSettings.VideoSeconds),
            ["BANNER_FILL"] = nameof(AdSettings.Banner),
            ["INTER_FILL"] = nameof(AdSettings.Interstitial),
            ["REWARD_FILL"] = nameof(AdSettings.Rewarded),
            ["VIDEO_FILL"] = nameof(AdSettings.Video),
            ["VIDEO_REWARD_FILL"] = nameof(AdSettings.VideoRewarded),
            ["VIDEO_FAILS"] = nameof(AdSettings.VideoFails),
        };
        var properties = typeof(AdSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance);
        // Compares the map with the class's public properties, so adding a property to AdSettings
        // fails this test until it has a row above.
        Assert.Equal(members.Values.Order(), properties.Select(p => p.Name).Order());
        // The result is split at spaces later, which works because the values are shown as plain
        // numbers or as strings of 0 and 1.
        string Describe(AdSettings a) => string.Join(" ", properties.Select(p => p.Name + "=" + Shown(p.GetValue(a))));
        string path = Path.Combine(dir, "settings.json");
        foreach (var (name, member) in members)
        {
            VantorConfigs.RestoreDefaults();
            var expected = Describe(new AdSettings()).Split(' ').ToList();
            var setting = VantorConfigs.All.Single(s => s.Name == name);
            File.WriteAllText(path, "{\"" + name + "\":" + Probe(setting).good + "}");
            VantorConfigs.Load(path);

            // The baseline comes from a plain new AdSettings, so this also shows that both sets of
            // defaults agree: a property whose default differed would turn up as a second change.
            var changed = Describe(AdSettings.FromConfigs()).Split(' ').Except(expected).ToList();
            Assert.StartsWith(member + "=", Assert.Single(changed));
        }
    }

    [Fact]
    public void TheReadmeDocumentsEverySetting()
    {
        string readme = File.ReadAllText(Path.Combine(RepoFiles.Root, "README.md"));
        int start = readme.IndexOf("\n## Settings", StringComparison.Ordinal);
        Assert.True(start >= 0, "README has no settings section");
        // Searching from start + 1 skips the section's own heading. A "###" heading does not end
        // the section, because the pattern wants a space after two hashes; with no later heading
        // the section runs to the end of the text.
        int end = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        // Takes the first cell of each table row and collects the names in backticks, so a row
        // beginning with `A`, `B` documents both.
        var documented = Regex.Matches(readme[start..(end < 0 ? readme.Length : end)], @"^\|([^|]*)\|", RegexOptions.Multiline)
            .SelectMany(m => Regex.Matches(m.Groups[1].Value, "`([^`]+)`").Select(n => n.Groups[1].Value))
            .ToHashSet();
        Assert.Equal([], VantorConfigs.All.Select(s => s.Name).Where(n => !documented.Contains(n)));
    }

    [Fact]
    public void ANewWorldStartsFromTheDefaults()
    {
        string path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, "{\"APP_ID\":\"com.example\",\"TIME_ADS\":\"45\"}");
        VantorConfigs.Load(path);
        // The quoted "45" reads as the number 45, and both values differ from the defaults
        // expected after the reset.
        Assert.Equal(("com.example", 45), (VantorConfigs.APP_ID, VantorConfigs.TIME_ADS));

        TestWorld.Reset();

        Assert.Equal(("com.vantor.tilvora", 30), (VantorConfigs.APP_ID, VantorConfigs.TIME_ADS));
    }
}
