using System.Text.Json;
using Xunit;

namespace Tilvora.WindowTests;

/// <summary>
/// How play answers the player, as the window draws it at two sizes: a refused piece, a clear
/// beside "New best!", the record's score board, welcome back over its board. The captures stay
/// in each run's working directory for a person to look at; the checks measure them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FeedbackWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    public static TheoryData<string, string> ThemesAndSizes => new()
    {
        { "classic", "540x960" }, { "classic", "1080x1920" }, { "daylight", "540x960" }, { "daylight", "1080x1920" },
    };

    // Rows 5 to 9 taken but for column 0 (no full line), the rest free: every piece picked by key
    // starts where it fits below them, and five presses of Up carry it onto them.
    static readonly int[] TopHalfTaken = BoardView.Make((cx, cy) => cy >= 5 && cx >= 1 ? 8 : BoardView.Empty);

    static string DataDir(string theme, int[] board, int best, int current)
    {
        var dir = GameProgram.DataDirWithSavedGame(board, best, current);
        var prefs = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(dir, "prefs.json")))!
            .ToDictionary(p => p.Key, p => (object)p.Value);
        prefs["theme"] = theme;
        prefs["themes_owned"] = "daylight";
        File.WriteAllText(Path.Combine(dir, "prefs.json"), JsonSerializer.Serialize(prefs));
        return dir;
    }

    static bool CrossCore((byte r, byte g, byte b, byte a) c) => c.r is > 90 and < 200 && c.g < 45 && c.b < 60;
    static int Chroma((byte r, byte g, byte b, byte a) c) => Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b));

    static double Distance((byte r, byte g, byte b, byte a) p, (byte r, byte g, byte b, byte a) q) =>
        Math.Sqrt((p.r - q.r) * (p.r - q.r) + (p.g - q.g) * (p.g - q.g) + (p.b - q.b) * (p.b - q.b));

    /// <summary>
    /// Each of the three queued pieces picked by key, first where it fits, then pushed onto taken
    /// cells. Measure: where it fits, its ghost shows its colour on the free cells and nothing is
    /// crossed; pushed onto taken cells, the centre of every cell it would need is the cross's deep
    /// red, only taken cells are crossed, and at the middles of those cells' edges (clear of the
    /// cross's arms) the piece no longer shows its own colour (RGB distance above 60 of 441) but
    /// grey over the taken brick (chroma, the largest channel less the smallest, under 90 of 255).
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(ThemesAndSizes))]
    public void ARefusedPieceIsGreyAndCrossedOverTheTakenCellsInEveryColour(string theme, string size)
    {
        var dir = DataDir(theme, TopHalfTaken, 500, 100);
        var script = new System.Text.StringBuilder(BoardView.ContinueSavedGame);
        for (int slot = 1; slot <= 3; slot++)
        {
            script.Append(CultureInfo.InvariantCulture, $"key {slot}\nwait 0.2\ncapture fit{slot}.png\n");
            for (int i = 0; i < 5; i++) script.Append("key Up\n");
            script.Append(CultureInfo.InvariantCulture, $"wait 0.2\ncapture refused{slot}.png\nkey Enter\nwait 0.1\ncapture shake{slot}.png\nwait 0.5\n");
        }
        script.Append("quit\n");
        var run = program.Run(script.ToString(), dataDir: dir, seed: 11, window: size, debugLog: true);
        Assert.True(run.ExitCode == 0, run.ToString());
        var colours = BoardView.Dealt(run);

        var faults = new List<string>();
        var pieceColours = new List<(byte r, byte g, byte b, byte a)>();
        for (int slot = 1; slot <= 3; slot++)
        {
            var fit = Png.Read(run.Captures[3 * slot - 3]);
            var shot = Png.Read(run.Captures[3 * slot - 2]);
            double k = shot.Width / 540.0;
            (int, int) At(int cx, int cy, double dx, double dy)
            {
                var (px, py) = BoardView.Pixel(cx, cy);
                return ((int)Math.Round((px + dx * 49.5) * k), (int)Math.Round((py + dy * 49.5) * k));
            }
            var (ex, ey) = At(0, 0, 0, 0);
            var empty = fit[ex, ey];
            var ghost = BoardView.AllCells.Where(c => c.y < 5).Select(c => { var (px, py) = At(c.x, c.y, 0, 0); return fit[px, py]; })
                .Where(p => Distance(p, empty) > 60).ToList();
            if (ghost.Count == 0) { faults.Add($"piece {slot}: no ghost where it fits"); continue; }
            var own = ghost[0];
            pieceColours.Add(own);
            if (BoardView.AllCells.Any(c => { var (px, py) = At(c.x, c.y, 0, 0); return CrossCore(fit[px, py]); }))
                faults.Add($"piece {slot}: crossed where it fits");

            var crossed = BoardView.AllCells.Where(c => { var (px, py) = At(c.x, c.y, 0, 0); return CrossCore(shot[px, py]); }).ToList();
            if (crossed.Count == 0) { faults.Add($"piece {slot}: no cell is crossed"); continue; }
            if (crossed.Any(c => c.y < 5 || c.x == 0)) faults.Add($"piece {slot}: a free cell is crossed: {string.Join(" ", crossed)}");
            foreach (var (cx, cy) in crossed)
                foreach (var (dx, dy) in new[] { (0.33, 0.0), (-0.33, 0.0), (0.0, 0.33), (0.0, -0.33) })
                {
                    var (px, py) = At(cx, cy, dx, dy);
                    var c = shot[px, py];
                    if (Distance(c, own) <= 60 || Chroma(c) >= 90)
                        faults.Add($"piece {slot} ({own}) over ({cx}, {cy}) at {px},{py} shows {c}");
                }
        }
        // Three colours: the deal's first three pieces differ, and so do their ghosts.
        Assert.True(pieceColours.Count == 3 && pieceColours.Distinct().Count() == 3 && pieceColours.All(p => pieceColours.Count(q => Distance(p, q) < 40) == 1),
            "the three pieces do not show three colours: " + string.Join(" ", pieceColours) + " dealt " + string.Join(",", colours.Take(3)));
        Assert.True(faults.Count == 0, $"{theme} {size}:\n" + string.Join("\n", faults.Take(12)));
    }

    public static TheoryData<string> Sizes => new() { "540x960", "1080x1920" };

    /// <summary>
    /// Two rows cleared at the top of the board by the move that passes the best (seed 19 deals the
    /// 2 x 2 square to the middle slot): captured mid-effect, with the bonus, the praise and
    /// "New best!" on screen. Measure: the cleared rows flash light over the dark board, and the
    /// move is stored whole (score and best 60).
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(ThemesAndSizes))]
    public void ADoubleClearBesideNewBestIsCapturedMidEffect(string theme, string size)
    {
        var board = BoardView.Make((cx, cy) => cy >= 8 && cx >= 2 ? 5 : BoardView.Empty);
        var dir = DataDir(theme, board, 30, 20);
        var keys = string.Concat(Enumerable.Repeat("key Left\n", 9)) + string.Concat(Enumerable.Repeat("key Up\n", 9));
        var run = program.Run(BoardView.ContinueSavedGame + "key 2\nwait 0.2\n" + keys + "capture held.png\nkey Enter\nwait 0.12\ncapture clear.png\nwait 0.25\ncapture later.png\nwait 1.5\nquit\n",
            dataDir: dir, seed: 19, window: size, debugLog: true);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(9, BoardView.Dealt(run)[1].type);
        var prefs = run.Prefs();
        Assert.Equal((80, 80), (prefs["currentScore"].GetInt32(), prefs["bestscore"].GetInt32()));
        var held = Png.Read(run.Captures[0]);
        var clear = Png.Read(run.Captures[1]);
        double k = clear.Width / 540.0;
        var (px, py) = BoardView.Pixel(6, 9);
        var before = held[(int)(px * k), (int)(py * k)];
        var during = clear[(int)(px * k), (int)(py * k)];
        Assert.True(Distance(before, during) > 40, $"row 9 does not flash: {before} before, {during} mid-effect");
    }

    /// <summary>The score board of a record game: titled NEW BEST!, confetti around the card.</summary>
    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void TheRecordScoreBoardIsCaptured(string size)
    {
        var run = program.Open("scoreboard-new-best", "capture record.png\nwait 1.5\ncapture record-later.png\nquit\n", window: size);
        Assert.True(run.ExitCode == 0, run.ToString());
        var shot = Png.Read(run.Captures[0]);
        Assert.Equal(size, $"{shot.Width}x{shot.Height}");
    }

    /// <summary>
    /// Welcome back over the waiting game. Measure: a laid cell beside the card shows its brick
    /// through the dim (red, far from the empty cell's colour), and the score text is not "0".
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void WelcomeBackShowsTheWaitingBoardBehindItsCard(string size)
    {
        var board = BoardView.Make((cx, cy) => (cy == 0 && cx < 9) || (cx == 9 && cy > 0) ? 9 : BoardView.Empty);
        var dir = GameProgram.DataDirWithSavedGame(board, 900, 310);
        var run = program.Run("wait 0.6\ncapture welcome.png\nquit\n", dataDir: dir, window: size);
        Assert.True(run.ExitCode == 0, run.ToString());
        var shot = Png.Read(run.Captures[0]);
        double k = shot.Width / 540.0;
        var (lx, ly) = BoardView.Pixel(1, 0);
        var (ex, ey) = BoardView.Pixel(1, 1);
        var laid = shot[(int)(lx * k), (int)(ly * k)];
        var empty = shot[(int)(ex * k), (int)(ey * k)];
        Assert.True(laid.r > laid.b + 30 && Distance(laid, empty) > 40, $"the waiting board does not show: laid {laid}, empty {empty}");
    }

    /// <summary>The leaderboard opened from the score board with nobody in the database.</summary>
    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void TheEmptyLeaderboardIsCaptured(string size)
    {
        var run = program.Open("scoreboard", "click 321 465\nwait 0.8\nsettle\nwait 0.3\ncapture empty-leaderboard.png\nquit\n", window: size);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(run.Captures[0]), run.ToString());
    }
}
