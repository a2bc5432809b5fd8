using System.Text.Json;
using Xunit;

namespace Tilvora.WindowTests;

/// <summary>The theme panel and a game in each theme, as the window draws them.</summary>
[Collection(WindowCollection.Name)]
public sealed class ThemeWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    // Default-window pixels: the palette button on the home screen and the daylight and sunset rows' buttons.
    internal const string OpenThemes = "wait 1\nclick 360 192\nwait 0.6\n";
    internal const int ActionX = 412, DaylightY = 586, SunsetY = 720;

    static double Lum((byte r, byte g, byte b, byte a) c) => 0.2126 * c.r + 0.7152 * c.g + 0.0722 * c.b;
    static bool Greenish((byte r, byte g, byte b, byte a) c) => c.g > 150 && c.g - c.r > 50 && c.g - c.b > 40;
    static bool Greyish((byte r, byte g, byte b, byte a) c) => Math.Abs(c.r - c.b) < 30 && Math.Abs(c.r - c.g) < 30 && c.r > 90;

    static string DataDir(IReadOnlyDictionary<string, object> prefs)
    {
        var dir = GameProgram.NewTempDir("data");
        File.WriteAllText(Path.Combine(dir, "prefs.json"), JsonSerializer.Serialize(prefs));
        GameProgram.WriteSettings(dir, GameProgram.NoAds);
        return dir;
    }

    [WindowFact]
    public void ThePanelSellsAThemeAfterTheBoxAndTheHomeScreenTakesItAtOnce()
    {
        var dir = DataDir(new Dictionary<string, object> { ["coin"] = 200 });
        var run = program.Run($"{OpenThemes}capture panel.png\nclick {ActionX} {SunsetY}\nwait 0.3\n" +
            $"click {ActionX} {DaylightY}\nwait 0.3\nanswer positive\nwait 0.5\ncapture bought.png\nkey Escape\nwait 0.8\ncapture home.png\nquit\n",
            dataDir: dir, scene: "HomeScene");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);

        var panel = Png.Read(run.Captures[0]);
        Assert.True(Greenish(panel[ActionX + 50, DaylightY + 10]), $"daylight's price is not a green button: {panel[ActionX + 50, DaylightY + 10]}");
        Assert.True(Greyish(panel[ActionX + 50, SunsetY + 10]), $"sunset's price beyond the balance is not grey: {panel[ActionX + 50, SunsetY + 10]}");
        // The press on the price beyond the balance asked nothing; the other asked once, with its price.
        Assert.Equal(["Dialog: Buy theme | Buy the Daylight theme for 150 coins?"], run.LogLines.Where(l => l.StartsWith("Dialog:", StringComparison.Ordinal)));

        var prefs = run.Prefs();
        Assert.Equal(50, prefs["coin"].GetInt32());
        Assert.Equal("daylight", prefs["themes_owned"].GetString());
        Assert.Equal("daylight", prefs["theme"].GetString());
        // The background beside the panel, under its dim, and the home screen behind it are light now.
        double before = Lum(panel[6, 480]), after = Lum(Png.Read(run.Captures[1])[6, 480]);
        Assert.True(after > before + 40, $"the background did not change at once ({before:0} before, {after:0} after)");
        Assert.True(Lum(Png.Read(run.Captures[2])[6, 480]) > 200, $"the home screen is not in daylight: {Png.Read(run.Captures[2])[6, 480]}");
    }

    public static TheoryData<string> Themes => new() { "classic", "contrast", "daylight", "sunset" };

    [WindowTheory]
    [MemberData(nameof(Themes))]
    public void AGameShowsTheChosenThemesBoardBlocksAndBackground(string theme)
    {
        var board = Enumerable.Repeat(-1, 100).ToArray();
        board[0] = 9;   // cell (0, 0): colour 1, the dot in the high-contrast look
        board[10] = 1;  // cell (1, 0): colour 2
        var dir = DataDir(new Dictionary<string, object>
        {
            ["theme"] = theme, ["themes_owned"] = "daylight,sunset", ["savegame"] = string.Join(',', board), ["currentScore"] = 30,
        });
        var run = program.Run($"{BoardView.ContinueSavedGame}capture game.png\nquit\n", dataDir: dir, scene: GameProgram.GameScene);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Warning", run.Log);
        var shot = Png.Read(run.Captures[0]);
        var background = shot[150, 20];
        var empty = shot[295, 429];   // the centre of empty cell (5, 5)
        var red = shot[47, 677];      // the centre of laid cell (0, 0)
        string seen = $"background {background}, empty cell {empty}, laid cell {red}";
        switch (theme)
        {
            case "classic":
                Assert.True(background.b > background.r + 40 && Lum(background) < 90, seen);
                Assert.True(empty.b > empty.r && Lum(empty) < 70, seen);
                Assert.True(red.r > 180 && red.g < 120, seen);
                break;
            case "contrast":
                Assert.True(Math.Max(background.r, Math.Max(background.g, background.b)) < 40, seen);
                Assert.True(Lum(empty) < 30, seen);
                Assert.True(Lum(red) < 40, seen + ": no dark mark on the block");
                Assert.True(shot[47 + 16, 677].r > 200, seen + ": the block round the mark is not bright");
                break;
            case "daylight":
                Assert.True(Lum(background) > 220, seen);
                Assert.True(Lum(empty) > 190, seen);
                Assert.True(red.r > 180 && red.g < 120, seen);
                break;
            case "sunset":
                Assert.True(background.r > background.g && background.b > background.g && Lum(background) < 90, seen);
                Assert.True(empty.r > empty.g && Lum(empty) < 60, seen);
                Assert.True(red.r > 180 && red.g < 140, seen);
                break;
        }
    }
}
