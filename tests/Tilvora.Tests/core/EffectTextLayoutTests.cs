using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The texts of a clear in flight: the bonus, the praise word and "New best!" never cover each
/// other or the HUD's texts (score, its label, the best badge), frame by frame, wherever on the
/// board the lines were.
/// </summary>
public sealed class EffectTextLayoutTests
{
    // Boards, rows from the top ('.' empty).
    static readonly Dictionary<string, string[]> Boards = new()
    {
        ["top row"] = ["111111111.", .. Enumerable.Repeat("..........", 9)],
        ["top two rows"] = ["..11111111", "..11111111", .. Enumerable.Repeat("..........", 8)],
        ["bottom row"] = [.. Enumerable.Repeat("..........", 9), "111111111."],
        ["right column"] = [.. Enumerable.Repeat(".........1", 9), ".........."],
        ["corner, three rows and three columns"] = [.. Enumerable.Repeat("111.......", 7), .. Enumerable.Repeat("...1111111", 3)],
    };

    static readonly (string board, int type, int x0, int y0, int best)[] Moves =
    [
        // board, piece, anchor x, y, stored best (a low one makes the move a new best)
        ("top row", Config.TYPE_BLOCK_O_VUONG_1X1, 9, 9, 10000),
        ("top row", Config.TYPE_BLOCK_O_VUONG_1X1, 9, 9, 10),
        ("top two rows", Config.TYPE_BLOCK_O_VUONG_2X2, 0, 8, 20),
        ("bottom row", Config.TYPE_BLOCK_O_VUONG_1X1, 9, 0, 10),
        ("right column", Config.TYPE_BLOCK_O_VUONG_1X1, 9, 0, 10000),
        ("corner, three rows and three columns", Config.TYPE_BLOCK_O_VUONG_3X3, 0, 0, 50),
    ];

    /// <summary>Each move in a portrait window and in a landscape one, where the HUD stands beside the board.</summary>
    public static TheoryData<string, int, int, int, int, int, int> Clears()
    {
        var data = new TheoryData<string, int, int, int, int, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
            foreach (var m in Moves) data.Add(m.board, m.type, m.x0, m.y0, m.best, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Clears))]
    public void NoTwoEffectOrHudTextsOverlapWhileAClearPlays(string board, int type, int x0, int y0, int storedBest, int width, int height)
    {
        var d = GameSceneDriver.Start(store: p => p.SetInt(DataManager.KEY_BEST, storedBest));
        Camera.SetWindow(width, height);
        d.Step(2);
        d.SetBoard(GameSceneDriver.Picture(Boards[board]));
        d.SetQueue(type, Config.TYPE_BLOCK_3_O_DOC, Config.TYPE_BLOCK_3_O_NGANG);
        d.Drag(d.Piece(0), x0, y0);
        bool sawBonus = false, sawBest = false;
        var faults = new List<string>();
        for (int frame = 0; frame < 80; frame++)
        {
            d.Step();
            var texts = Shown(d);
            sawBonus |= texts.Any(t => t == d.Hud.textAddScore);
            sawBest |= texts.Any(t => t.text == NewBestBanner.Text);
            for (int i = 0; i < texts.Count; i++)
                for (int j = i + 1; j < texts.Count; j++)
                {
                    var a = LayoutInvariantTests.TextRect(texts[i]);
                    var b = LayoutInvariantTests.TextRect(texts[j]);
                    if (LayoutInvariantTests.Overlap(a, b))
                        faults.Add($"frame {frame}: \"{texts[i].text}\" {LayoutInvariantTests.Show(a)} overlaps \"{texts[j].text}\" {LayoutInvariantTests.Show(b)}");
                }
        }
        Assert.True(sawBonus, "the bonus never showed");
        Assert.Equal(storedBest < 100, sawBest);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(8)));
    }

    /// <summary>Every drawn text of the scene but the queue's and the panels' (none is open).</summary>
    static List<TextRenderer> Shown(GameSceneDriver d)
    {
        var drawn = new List<Graphic>();
        RenderList.Collect(drawn);
        var texts = drawn.OfType<TextRenderer>().Where(t => t.text.Length > 0 && t.color.a > 0.05f).ToList();
        Assert.Contains(d.Hud.textScore!, texts);
        return texts;
    }
}
