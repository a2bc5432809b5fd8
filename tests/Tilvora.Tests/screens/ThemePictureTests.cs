using System.Text.Json;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// Reads the shipped pictures of every theme and checks that its blocks can be told apart.
///
/// Measure: a block's colour is the median sRGB colour of its inner square. Two blocks differ
/// enough when the CIE 1976 colour difference (ΔE*ab, CIELAB, D65) of those colours is at least
/// <see cref="MinDeltaE"/>, or when their marks differ. Colour-blind sight is simulated in
/// linear RGB with the full-severity matrices of Machado, Oliveira and Fernandes (2009) for
/// protanopia, deuteranopia and tritanopia, and as luminance alone for achromatopsia. A block's
/// mark is the set of cells (12 x 12 over the block) where most pixels stand at least 3:1 (WCAG
/// contrast ratio) from the block's own colour; marks differ in at least <see cref="MinMarkCells"/> cells.
/// </summary>
public sealed class ThemePictureTests
{
    const double MinDeltaE = 20;
    const int MinMarkCells = 8;
    /// <summary>
    /// The mark grid has 12 x 12 = 144 cells, and a cell's index is row * Grid + column.
    /// </summary>
    const int Grid = 12;

    /// <summary>
    /// Lazy runs this factory once, on first use, and also keeps an exception it throws, so an
    /// unreadable atlas fails each test that looks up a picture.
    /// </summary>
    static readonly Lazy<Dictionary<string, (Png png, int x, int y, int w, int h)>> Atlas = new(() =>
    {
        var all = new Dictionary<string, (Png, int, int, int, int)>(StringComparer.Ordinal);
        foreach (var dir in new[] { new[] { "assets" }, new[] { "assets", "themes" } })
        {
            var png = Png.Read(RepoFiles.Find([.. dir, "atlas.png"]));
            // The document is disposed at the end of each pass. That is fine because the rectangle
            // is copied out as plain integers.
            using var doc = JsonDocument.Parse(File.ReadAllText(RepoFiles.Find([.. dir, "atlas.json"])));
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateObject())
            {
                var v = s.Value;
                // The indexer lets a later entry replace an earlier one, so a name present in both
                // atlases ends up with the rectangle from the themes folder, which is read second.
                all[s.Name] = (png, v.GetProperty("x").GetInt32(), v.GetProperty("y").GetInt32(), v.GetProperty("w").GetInt32(), v.GetProperty("h").GetInt32());
            }
        }
        return all;
    });

    static (Png png, int x, int y, int w, int h) Picture(Theme theme, string sprite)
    {
        string name = theme.Sprite(sprite);
        // Asserting here makes a missing picture fail with the theme and the atlas name instead of
        // a bare lookup exception.
        Assert.True(Atlas.Value.TryGetValue(name, out var p), theme.Id + " has no picture " + name);
        return p;
    }

    [Fact]
    public void EveryThemeDrawsEverySwappedSpriteAtTheClassicShape()
    {
        foreach (var theme in Themes.All)
            foreach (var sprite in Themes.SwappedSprites)
            {
                var own = Picture(theme, sprite);
                var classic = Picture(Themes.Default, sprite);
                Assert.True((own.w, own.h) == (classic.w, classic.h), $"{theme.Id}/{sprite} is {own.w}x{own.h}, the classic one {classic.w}x{classic.h}");
            }
    }

    /// <summary>
    /// Normal has no matrix in Simulations and passes through Lab unchanged. Achromatopsia has none
    /// either, because Lab handles it in a branch of its own.
    /// </summary>
    public enum Sight { Normal, Protanopia, Deuteranopia, Tritanopia, Achromatopsia }

    public static TheoryData<string> Ids => [.. Themes.All.Select(t => t.Id)];

    /// <summary>The themes whose blocks carry marks: the looks for every eye.</summary>
    static List<Theme> Marked()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(RepoFiles.Find("assets", "themes", "themes.json")));
        var ids = doc.RootElement.GetProperty("themes").EnumerateArray()
            .Where(t => t.GetProperty("pictures") is { ValueKind: JsonValueKind.Object } p && p.TryGetProperty("marks", out _))
            .Select(t => t.GetProperty("id").GetString()).ToHashSet();
        var marked = Themes.All.Where(t => ids.Contains(t.Id)).ToList();
        return marked.Count > 0 ? marked : throw new InvalidOperationException("the catalogue has no theme with marks on its blocks");
    }

    /// <summary>Every theme as everyone sees it; each marked theme also as colour-blind players do.</summary>
    public static TheoryData<string, Sight> Sights
    {
        get
        {
            var data = new TheoryData<string, Sight>();
            foreach (var theme in Themes.All) data.Add(theme.Id, Sight.Normal);
            foreach (var theme in Marked())
                foreach (var sight in Enum.GetValues<Sight>().Where(s => s != Sight.Normal)) data.Add(theme.Id, sight);
            return data;
        }
    }

    /// <summary>
    /// Nine blocks give 36 pairs. Faults are gathered before the single assertion, so one failing
    /// run lists all the pairs that are too close.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sights))]
    public void EachPairOfBlockColoursIsToldApart(string id, Sight sight)
    {
        var theme = Themes.Find(id)!;
        var blocks = Enumerable.Range(1, 9).Select(c => Measure(theme, Config.BrickSprite(c))).ToArray();
        var faults = new List<string>();
        for (int i = 0; i < blocks.Length; i++)
            for (int j = i + 1; j < blocks.Length; j++)
            {
                double de = DeltaE(Lab(blocks[i].colour, sight), Lab(blocks[j].colour, sight));
                int marks = Differ(blocks[i].mark, blocks[j].mark);
                // Either difference is enough: a pair at ΔE 12 passes if its marks differ in 8
                // cells, and a pair with equal marks passes at ΔE 20.
                if (de < MinDeltaE && marks < MinMarkCells)
                    faults.Add($"brick{i + 1}/brick{j + 1}: ΔE {de:0.0}, marks differ in {marks} cells");
            }
        Assert.True(faults.Count == 0, $"{id} as seen with {sight}: " + string.Join("; ", faults));
    }

    public static TheoryData<string> MarkedIds => [.. Marked().Select(t => t.Id)];

    [Theory]
    [MemberData(nameof(MarkedIds))]
    public void TheThemeForEveryEyeMarksEachColourInItsOwnWay(string id)
    {
        var theme = Themes.Find(id)!;
        var blocks = Enumerable.Range(1, 9).Select(c => Measure(theme, Config.BrickSprite(c))).ToArray();
        for (int i = 0; i < blocks.Length; i++)
        {
            Assert.True(blocks[i].mark.Count(m => m) >= 6, $"brick{i + 1} carries no mark that stands out");
            for (int j = i + 1; j < blocks.Length; j++)
                Assert.True(Differ(blocks[i].mark, blocks[j].mark) >= MinMarkCells, $"brick{i + 1} and brick{j + 1} carry the same mark");
        }
        Assert.True(theme.IsFree, "the theme for every eye must be there from the start");
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void LaidAndGreyedBlocksStandOutFromAnEmptyCell(string id)
    {
        var theme = Themes.Find(id)!;
        var empty = EmptyCell(theme);
        foreach (var sprite in Enumerable.Range(1, 9).Select(Config.BrickSprite).Append("brick_0"))
        {
            double de = DeltaE(Lab(Measure(theme, sprite).colour, Sight.Normal), Lab(empty, Sight.Normal));
            Assert.True(de >= MinDeltaE, $"{id}: {sprite} is ΔE {de:0.0} from an empty cell");
        }
    }

    public static TheoryData<string> ThemeIds => new(Themes.All.Select(t => t.Id));

    /// <summary>
    /// A piece held where it does not fit is drawn as the theme's grey brick (85 % over the board)
    /// with red crosses over the taken cells it would need. Measure: the grey as drawn is at least
    /// <see cref="MinDeltaE"/> from every brick colour of the theme (so no colour looks the same
    /// fitting and refused) and nearly colourless (chroma C*ab under 16); over every brick and the
    /// grey, the cross's red or its dark edge stands at least 3:1 (WCAG) from it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ThemeIds))]
    public void ARefusedPieceIsGreyAndItsCrossesStandOutFromEveryColour(string id)
    {
        var theme = Themes.Find(id)!;
        var grey = Measure(theme, Config.GreyBrick).colour;
        var slot = Slot(theme);
        float a = EffectColours.NoFit.a;
        var drawn = (grey.r * a + slot.r * (1 - a), grey.g * a + slot.g * (1 - a), grey.b * a + slot.b * (1 - a));
        var lab = Lab(drawn, Sight.Normal);
        var faults = new List<string>();
        double chroma = Math.Sqrt(lab.a * lab.a + lab.b * lab.b);
        if (chroma >= 16) faults.Add($"the refused grey has chroma {chroma:0.0}");
        var under = Enumerable.Range(1, 9).Select(c => (Config.BrickSprite(c), Measure(theme, Config.BrickSprite(c)).colour)).Append(("refused", drawn));
        foreach (var (name, colour) in under)
        {
            if (name != "refused")
            {
                double de = DeltaE(Lab(colour, Sight.Normal), lab);
                if (de < MinDeltaE) faults.Add($"{name} is ΔE {de:0.0} from its refused look");
            }
            double best = Math.Max(Contrast(Rgb(EffectColours.NoFitMark), colour), Contrast(Rgb(EffectColours.NoFitEdge), colour));
            if (best < 3) faults.Add($"the cross stands {best:0.00}:1 from {name}");
        }
        Assert.True(faults.Count == 0, id + ": " + string.Join("; ", faults));
    }

    /// <summary>
    /// The texts of play (the rising bonus, the praise words, "New best!") and the line glow as
    /// composited over an empty slot keep at least 3:1 (WCAG) against the board they stand on:
    /// its empty slot and its face between the slots, read from the theme's board picture.
    /// </summary>
    [Theory]
    [MemberData(nameof(ThemeIds))]
    public void EffectTextsAndTheLineGlowKeepThreeToOneAgainstTheBoard(string id)
    {
        var theme = Themes.Find(id)!;
        var fx = theme.Effects;
        var slot = Slot(theme);
        var board = Picture(theme, "board");
        var face = board.png[board.x + 8 * board.w / 512, board.y + 256 * board.h / 512];
        var faceColour = (face.r / 255.0, face.g / 255.0, face.b / 255.0);
        var faults = new List<string>();
        foreach (var (name, c) in new[] { ("bonus", theme.Text), ("praise", fx.PraiseText), ("big praise", fx.BigPraiseText), ("new best", fx.NewBest) })
            foreach (var (under, colour) in new[] { ("slot", slot), ("face", faceColour) })
            {
                double ratio = Contrast(Rgb(c), colour);
                if (ratio < 3) faults.Add($"{name} on the {under}: {ratio:0.00}:1");
            }
        var g = fx.LinePreview;
        var glowed = (g.r * g.a + slot.r * (1 - g.a), g.g * g.a + slot.g * (1 - g.a), g.b * g.a + slot.b * (1 - g.a));
        double glow = Contrast(glowed, slot);
        if (glow < 3) faults.Add($"the line glow: {glow:0.00}:1");
        Assert.True(faults.Count == 0, id + ": " + string.Join("; ", faults));
    }

    static (double r, double g, double b) Rgb(Rgba c) => (c.r, c.g, c.b);

    static double Contrast((double r, double g, double b) p, (double r, double g, double b) q)
    {
        double a = Luminance(p), b = Luminance(q);
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    // An empty board slot as the game shows it (empty cells draw nothing over it).
    static (double r, double g, double b) Slot(Theme theme)
    {
        var board = Picture(theme, "board");
        var c = board.png[board.x + (40 + 48 * 4) * board.w / 512, board.y + (40 + 48 * 4) * board.h / 512];
        return (c.r / 255.0, c.g / 255.0, c.b / 255.0);
    }

    // The colour of an empty cell: the board's slot with the empty-cell picture over it.
    static (double r, double g, double b) EmptyCell(Theme theme)
    {
        var board = Picture(theme, "board");
        // The sample point is 40 + 48 * 4 = 232 on a 512-unit board, scaled to the real picture.
        // Multiplying before the integer division matters: a 1024-pixel board gives 464, while 232
        // / 512 first would give 0.
        var slot = board.png[board.x + (40 + 48 * 4) * board.w / 512, board.y + (40 + 48 * 4) * board.h / 512];
        var cell = Picture(theme, "Empty");
        var over = cell.png[cell.x + cell.w / 2, cell.y + cell.h / 2];
        double a = over.a / 255.0;
        // Ordinary source-over blending, with the result brought to 0..1 as Lab expects. A cell
        // value of 200 at alpha 51 over a slot value of 100 gives 40 + 80 = 120, which is 120 /
        // 255.
        return ((over.r * a + slot.r * (1 - a)) / 255, (over.g * a + slot.g * (1 - a)) / 255, (over.b * a + slot.b * (1 - a)) / 255);
    }

    static ((double r, double g, double b) colour, bool[] mark) Measure(Theme theme, string sprite)
    {
        var p = Picture(theme, sprite);
        var rs = new List<int>(); var gs = new List<int>(); var bs = new List<int>();
        // The body is read on a band inside the bevel, below the gloss and outside any mark.
        void Take(int x, int y)
        {
            // Sample positions are written for a 96-unit block and scaled, so x = 20 reads pixel
            // 40 of a 192-pixel picture.
            var c = p.png[p.x + x * p.w / 96, p.y + y * p.h / 96];
            // Pixels below alpha 230 are skipped, since their stored colour is not what would be
            // seen on the board.
            if (c.a < 230) return;
            rs.Add(c.r); gs.Add(c.g); bs.Add(c.b);
        }
        for (int y = 82; y < 88; y++) for (int x = 20; x < 76; x++) Take(x, y);
        // The bottom band gives 6 x 56 = 336 samples. This adds two side strips of 24 x 6, with 95
        // - x mirroring columns 8..13 onto 87..82.
        for (int y = 56; y < 80; y++) for (int x = 8; x < 14; x++) { Take(x, y); Take(95 - x, y); }
        // Sorts in place and takes the upper middle value when the count is even. The channels are
        // sorted separately, so the result need not be the colour of a real pixel. With no opaque
        // sample at all the index throws.
        static double Median(List<int> v) { v.Sort(); return v[v.Count / 2] / 255.0; }
        var body = (Median(rs), Median(gs), Median(bs));
        double bodyLum = Luminance(body);
        var mark = new bool[Grid * Grid];
        // Cell size is a whole number of pixels: a 96-pixel picture gives cells of 8 x 8.
        int cw = p.w / Grid, ch = p.h / Grid;
        for (int cy = 0; cy < Grid; cy++)
            for (int cx = 0; cx < Grid; cx++)
            {
                int hits = 0;
                for (int y = cy * ch; y < (cy + 1) * ch; y++)
                    for (int x = cx * cw; x < (cx + 1) * cw; x++)
                    {
                        var c = p.png[p.x + x, p.y + y];
                        if (c.a < 230) continue;
                        double l = Luminance((c.r / 255.0, c.g / 255.0, c.b / 255.0));
                        // The larger luminance goes on top, so light marks on dark bodies and dark
                        // marks on light ones count alike. With a body at 0.05 and a pixel at 0.30
                        // the ratio is 0.35 / 0.10 = 3.5, a hit.
                        if ((Math.Max(l, bodyLum) + 0.05) / (Math.Min(l, bodyLum) + 0.05) >= 3) hits++;
                    }
                // A strict majority of the whole cell is needed: in an 8 x 8 cell 33 hits set it
                // and 32 do not. Skipped transparent pixels still count in the area.
                mark[cy * Grid + cx] = hits * 2 > cw * ch;
            }
        return (body, mark);
    }

    /// <summary>
    /// Counts the cells set in one mark but not in the other. Zip pairs by index, which works
    /// because both arrays have the same grid length.
    /// </summary>
    static int Differ(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second);

    static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);

    static double Luminance((double r, double g, double b) c) =>
        0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    /// <summary>
    /// Rows are the output channels and columns the input ones, all in linear RGB. Each row sums to
    /// about 1, so greys stay grey.
    /// </summary>
    static readonly Dictionary<Sight, double[,]> Simulations = new()
    {
        [Sight.Protanopia] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        [Sight.Deuteranopia] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        [Sight.Tritanopia] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    static (double l, double a, double b) Lab((double r, double g, double b) srgb, Sight sight)
    {
        // The matrices and the luminance weights apply to linear light, so the sRGB curve is
        // undone first.
        double[] rgb = [Linear(srgb.r), Linear(srgb.g), Linear(srgb.b)];
        if (sight == Sight.Achromatopsia)
        {
            double y = 0.2126 * rgb[0] + 0.7152 * rgb[1] + 0.0722 * rgb[2];
            rgb = [y, y, y];
        }
        else if (Simulations.TryGetValue(sight, out var m))
        {
            // Negative coefficients can push a result out of range. Pure blue under protanopia
            // gives red -0.204868 and blue 1.051998, which are clamped to 0 and 1.
            rgb = Enumerable.Range(0, 3).Select(i => Math.Clamp(m[i, 0] * rgb[0] + m[i, 1] * rgb[1] + m[i, 2] * rgb[2], 0, 1)).ToArray();
        }
        double X = 0.4124 * rgb[0] + 0.3576 * rgb[1] + 0.1805 * rgb[2];
        double Y = 0.2126 * rgb[0] + 0.7152 * rgb[1] + 0.0722 * rgb[2];
        double Z = 0.0193 * rgb[0] + 0.1192 * rgb[1] + 0.9505 * rgb[2];
        // Near black the cube root is replaced by a straight line. At t = 0 it gives 16 / 116, so
        // the lightness comes out as 0.
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        // Dividing by the D65 white point brings white to about 1 on all three axes, hence
        // lightness 100 with a and b near 0.
        double fx = F(X / 0.95047), fy = F(Y), fz = F(Z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>
    /// Plain distance in Lab: differences of 0, 12 and 16 give 20, which just meets the limit.
    /// </summary>
    static double DeltaE((double l, double a, double b) p, (double l, double a, double b) q) =>
        Math.Sqrt((p.l - q.l) * (p.l - q.l) + (p.a - q.a) * (p.a - q.a) + (p.b - q.b) * (p.b - q.b));
}
