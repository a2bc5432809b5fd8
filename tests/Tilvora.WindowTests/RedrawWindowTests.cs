using System.Text;
using Xunit;
using static Tilvora.WindowTests.BoardView;

namespace Tilvora.WindowTests;

/// <summary>
/// The window redraws only what changed in the picture it keeps; every frame must still be the
/// picture a whole redraw gives. Each case plays one script twice, with and without --full-redraw,
/// capturing a run of frames, and the two runs' captures must match pixel for pixel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RedrawWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    static readonly ScenePoints.Spot Music = ScenePoints.At(GameProgram.HomeScene, "MusicButton"), Pause = ScenePoints.At(GameProgram.GameScene, "PauseButton");

    // "snap N STEP": N captures, STEP seconds apart.
    public static TheoryData<string, string?, string> Cases => new()
    {
        // The splash, then the home screen's bobbing buttons and pulsing play, then the music switch.
        { "home", null, $"snap 12 0.1\nclick {Music}\nsnap 6 0.05\nwait 1\nsnap 4 0.25" },
        // Long enough at rest for the window that keeps its picture in the back buffer to swap
        // (which leaves that buffer undefined) and draw whole again.
        { "home at rest", null, "wait 8\nsnap 8 0.5" },
        // A piece dragged, laid and its row cleared: pieces, ghost, score, the clear's effects.
        { "move", "saved", $"{ContinueSavedGame}snap 2 0.1\n{LayBarFromSlot2On70.Replace("wait 0.1\nup\n", "snap 2 0.02\nwait 0.1\nup\n")}snap 14 0.05" },
        // The same move in another look: its backdrop and board come from the prepared picture too.
        { "daylight", "saved-daylight", $"{ContinueSavedGame}snap 2 0.1\n{LayBarFromSlot2On70}snap 6 0.1" },
        // A panel opening over the board and closing again.
        { "pause", "saved", $"{ContinueSavedGame}click {Pause}\nsnap 8 0.05\nkey Escape\nsnap 8 0.05" },
        // The first game's tutorial hand sliding over the board.
        { "tutorial", "fresh", "snap 10 0.1" },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void PartialRedrawDrawsWhatAWholeRedrawDraws(string name, string? start, string steps)
    {
        string script = Expand(steps);
        var partial = Play(script, start, []);
        var whole = Play(script, start, ["--full-redraw"]);
        Assert.Equal(whole.Captures.Count, partial.Captures.Count);
        var faults = new StringBuilder();
        for (int i = 0; i < whole.Captures.Count; i++)
        {
            var a = Png.Read(whole.Captures[i]);
            var b = Png.Read(partial.Captures[i]);
            if (Difference(a, b) is string d) faults.AppendLine(CultureInfo.InvariantCulture, $"{name} frame {i} ({partial.Captures[i]}): {d}");
        }
        Assert.True(faults.Length == 0, faults.ToString());
    }

    GameRun Play(string script, string? start, string[] extra)
    {
        var data = start switch
        {
            "saved" or "saved-daylight" => GameProgram.DataDirWithSavedGame(
                Make((cx, cy) => cy == 0 && cx <= 6 ? cx % 7 : cx == 2 && cy == 7 ? 5 : Empty), best: 500, current: 120),
            "fresh" => GameProgram.NewTempDir("data"),
            _ => null,
        };
        var work = GameProgram.NewTempDir("work");
        var file = Path.Combine(work, "script.txt");
        File.WriteAllText(file, script);
        var captures = script.Split('\n').Where(l => l.StartsWith("capture ", StringComparison.Ordinal))
            .Select(l => Path.Combine(work, l["capture ".Length..])).ToList();
        data ??= GameProgram.NewTempDir("data");
        if (start == "saved-daylight") InLook(data, "daylight");
        string[] args = ["--data-dir", data, "--seed", "21333", "--script", file, .. extra];
        if (start != null) args = [.. args, "--scene", GameProgram.GameScene];
        // Both runs of a comparison show the same time to the next day.
        var run = program.Start(args, work, data, captures, new Dictionary<string, string?> { ["TILVORA_UTC_NOW"] = "2027-01-02T12:00:00Z" });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Error", run.Log);
        return run;
    }

    static void InLook(string data, string theme)
    {
        var file = Path.Combine(data, "prefs.json");
        var prefs = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        prefs["theme"] = theme;
        prefs["themes_owned"] = theme;
        File.WriteAllText(file, prefs.ToJsonString());
    }

    static string Expand(string steps)
    {
        var sb = new StringBuilder();
        int n = 0;
        foreach (var line in steps.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts[0] != "snap") { sb.AppendLine(line.Trim()); continue; }
            int count = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            for (int i = 0; i < count; i++) sb.AppendLine(CultureInfo.InvariantCulture, $"wait {parts[2]}").AppendLine(CultureInfo.InvariantCulture, $"capture f{n++:D3}.png");
        }
        return sb.AppendLine("quit").ToString();
    }

    /// <summary>
    /// Null when the pictures match; else how they differ. A channel may differ by 2 (rounding of
    /// blended edges); any more, anywhere, is a fault.
    /// </summary>
    static string? Difference(Png a, Png b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return $"size {a.Width}x{a.Height} against {b.Width}x{b.Height}";
        int count = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, worst = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                int d = Math.Max(Math.Max(Math.Abs(p.r - q.r), Math.Abs(p.g - q.g)), Math.Max(Math.Abs(p.b - q.b), Math.Abs(p.a - q.a)));
                if (d <= 2) continue;
                count++;
                worst = Math.Max(worst, d);
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        return count == 0 ? null : $"{count} pixels differ by up to {worst}, within ({x0},{y0})-({x1},{y1})";
    }
}
