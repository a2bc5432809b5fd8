using System.Text.Json;
using Xunit;

namespace Tilvora.WindowTests;

/// <summary>The theme panel and a game in each theme, as the window draws them.</summary>
[Collection(WindowCollection.Name)]
public sealed class ThemeWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    // The catalogue's cheapest theme for sale and its dearest, and where the layout puts their buttons.
    static readonly Theme Cheap = Themes.All.Where(t => !t.IsFree).MinBy(t => t.Price)!, Dear = Themes.All.MaxBy(t => t.Price)!;
    static readonly ScenePoints.Spot[] At = ScenePoints.Of(GameProgram.HomeScene,
        ["ThemeButton", $"PanelThemes/Theme_{Cheap.Id}/ThemeAction", $"PanelThemes/Theme_{Dear.Id}/ThemeAction"]);
    static string OpenThemes => $"wait 1\nclick {At[0]}\nwait 0.6\n";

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
        int coins = Cheap.Price + 50;
        Assert.True(coins < Dear.Price, "the catalogue's dearest theme must cost more than the cheapest and 50");
        var dir = DataDir(new Dictionary<string, object> { ["coin"] = coins });
        var (cheap, dear) = (At[1], At[2]);
        var run = program.Run($"{OpenThemes}capture panel.png\nclick {At[2]}\nwait 0.3\n" +
            $"click {At[1]}\nwait 0.3\nanswer positive\nwait 0.5\ncapture bought.png\nkey Escape\nwait 0.8\ncapture home.png\nquit\n",
            dataDir: dir, scene: GameProgram.HomeScene);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);

        var panel = Png.Read(run.Captures[0]);
        // Right of the coin and below the caption, as far into the button as the rows are scaled.
        static (int x, int y) Face(ScenePoints.Spot b) => (b.X + (b.Right - b.X) * 4 / 5, b.Y + (b.Bottom - b.Y) / 3);
        var (cx, cy) = Face(cheap);
        var (dx, dy) = Face(dear);
        Assert.True(Greenish(panel[cx, cy]), $"{Cheap.Id}'s price is not a green button: {panel[cx, cy]}");
        Assert.True(Greyish(panel[dx, dy]), $"{Dear.Id}'s price beyond the balance is not grey: {panel[dx, dy]}");
        // The press on the price beyond the balance asked nothing; the other asked once, with its price.
        Assert.Equal([$"Dialog: Buy theme | Buy the {Cheap.Name} theme for {Cheap.Price} coins?"], run.LogLines.Where(l => l.StartsWith("Dialog:", StringComparison.Ordinal)));

        var prefs = run.Prefs();
        Assert.Equal(50, prefs["coin"].GetInt32());
        Assert.Equal(Cheap.Id, prefs["themes_owned"].GetString());
        Assert.Equal(Cheap.Id, prefs["theme"].GetString());
        // The background beside the panel, under its dim, changes at once, and the home screen shows the theme.
        double before = Lum(panel[6, 480]), after = Lum(Png.Read(run.Captures[1])[6, 480]);
        Assert.True(Math.Abs(after - before) > 40, $"the background did not change at once ({before:0} before, {after:0} after)");
        var home = Png.Read(run.Captures[2])[6, 480];
        var own = Drawn(Cheap.Id + "/bg", 6 / 540.0, 480 / 960.0);
        Assert.True(Distance(home, own) <= 40, $"the home screen is not in {Cheap.Name}: {home}, its background {own}");
    }

    public static TheoryData<string> Ids => [.. Themes.All.Select(t => t.Id)];

    /// <summary>A pixel of a sprite as the asset script drew it, at a share of its width and height.</summary>
    static (byte r, byte g, byte b, byte a) Drawn(string sprite, double fx, double fy)
    {
        string assets = Path.Combine(Path.GetDirectoryName(GameProgram.ProgramPath)!, "assets");
        foreach (var dir in new[] { assets, Path.Combine(assets, "themes") })
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "atlas.json")));
            if (!doc.RootElement.GetProperty("sprites").TryGetProperty(sprite, out var at)) continue;
            var png = Png.Read(Path.Combine(dir, "atlas.png"));
            return png[at.GetProperty("x").GetInt32() + (int)(fx * at.GetProperty("w").GetInt32()), at.GetProperty("y").GetInt32() + (int)(fy * at.GetProperty("h").GetInt32())];
        }
        throw new InvalidOperationException("no atlas holds " + sprite);
    }

    static int Distance((byte r, byte g, byte b, byte a) p, (byte r, byte g, byte b, byte a) q) =>
        Math.Max(Math.Abs(p.r - q.r), Math.Max(Math.Abs(p.g - q.g), Math.Abs(p.b - q.b)));

    /// <summary>Each theme of the catalogue: the window draws its own block and background pictures, and a laid block stands out from an empty cell.</summary>
    [WindowTheory]
    [MemberData(nameof(Ids))]
    public void AGameShowsTheChosenThemesBoardBlocksAndBackground(string id)
    {
        var theme = Themes.Find(id)!;
        var board = Enumerable.Repeat(-1, 100).ToArray();
        board[0] = 9;   // cell (0, 0): colour 1, the dot in the high-contrast look
        board[10] = 1;  // cell (1, 0): colour 2
        var dir = DataDir(new Dictionary<string, object>
        {
            ["theme"] = id, ["themes_owned"] = string.Join(',', Themes.All.Where(t => !t.IsFree).Select(t => t.Id)),
            ["savegame"] = string.Join(',', board), ["currentScore"] = 30,
        });
        var run = program.Run($"{BoardView.ContinueSavedGame}capture game.png\nquit\n", dataDir: dir, scene: GameProgram.GameScene);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Warning", run.Log);
        var shot = Png.Read(run.Captures[0]);
        var (cx, cy) = BoardView.Pixel(0, 0);
        var (ex, ey) = BoardView.Pixel(5, 5);
        const double cell = 0.44 * 112.5;   // a cell's side in default-window pixels
        var checks = new (string what, (byte, byte, byte, byte) seen, (byte, byte, byte, byte) drawn)[]
        {
            ("background", shot[150, 20], Drawn(theme.Sprite("bg"), 150 / 540.0, 20 / 960.0)),
            ("laid block's middle", shot[cx, cy], Drawn(theme.Sprite("brick1"), 0.5, 0.5)),
            ("laid block off its middle", shot[cx + 16, cy], Drawn(theme.Sprite("brick1"), 0.5 + 16 / cell, 0.5)),
        };
        var faults = checks.Where(c => Distance(c.seen, c.drawn) > 40).Select(c => $"{c.what}: window {c.seen}, picture {c.drawn}").ToList();
        if (Distance(shot[ex, ey], shot[cx + 16, cy]) < 60) faults.Add($"an empty cell {shot[ex, ey]} looks like a laid block {shot[cx + 16, cy]}");
        Assert.True(faults.Count == 0, id + ": " + string.Join("; ", faults));
    }
}
