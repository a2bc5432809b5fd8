/*
 * Checks the packed atlases, one in assets and one in assets/themes, by reading their atlas.json
 * and atlas.png from the repository. The first test walks the sprites of one folder's atlas and
 * looks at the pixels under each "solid" rectangle. The second starts from the theme list instead
 * and compares rectangle sizes only, leaving the pixels to the first. Rect reads both kinds of
 * rectangle: a sprite's is placed in the atlas picture, its solid one is counted from the sprite's
 * own corner.
 */
using System.Text.Json;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The renderer draws a sprite's "solid" rectangle without blending and skips whatever lies
/// under it, so a rectangle that holds one pixel not wholly opaque would show a wrong frame.
/// </summary>
public sealed class AtlasSolidTests
{
    public static TheoryData<string> Folders => ["assets", "assets/themes"];

    [Theory]
    [MemberData(nameof(Folders))]
    public void EverySolidRectangleIsInsideItsSpriteAndWhollyOpaque(string folder)
    {
        var parts = folder.Split('/');
        var png = Png.Read(RepoFiles.Find([.. parts, "atlas.png"]));
        using var doc = JsonDocument.Parse(File.ReadAllText(RepoFiles.Find([.. parts, "atlas.json"])));
        int solids = 0;
        foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateObject())
        {
            if (!s.Value.TryGetProperty("solid", out var o)) continue;
            solids++;
            var (x, y, w, h) = Rect(s.Value);
            var (sx, sy, sw, sh) = Rect(o);
            // Checked before the pixels are read: a rectangle reaching past its sprite would test
            // a neighbour's pixels or run off the picture.
            Assert.True(sx >= 0 && sy >= 0 && sw > 0 && sh > 0 && sx + sw <= w && sy + sh <= h, $"{s.Name}: solid {sx},{sy} {sw}x{sh} outside {w}x{h}");
            for (int py = sy; py < sy + sh; py++)
                for (int px = sx; px < sx + sw; px++)
                    Assert.True(png[x + px, y + py].a == 255, $"{s.Name}: pixel {px},{py} of its solid rectangle has alpha {png[x + px, y + py].a}");
        }
        // Sprites without a "solid" entry are skipped, so an atlas with none at all would
        // otherwise pass untested.
        Assert.True(solids > 0, folder + " marks no sprite solid");
    }

    [Fact]
    public void EveryBackdropIsSolidAllOverAndEveryBoardInside()
    {
        // Frames skip their clear under the backdrop and draw the board over it from one picture.
        foreach (var theme in Themes.All)
        {
            var (bg, bgSolid) = Sprite(theme.Sprite("bg"));
            Assert.True(bgSolid == (0, 0, bg.w, bg.h), $"{theme.Id}'s backdrop is not solid all over: {bgSolid}");
            var (board, boardSolid) = Sprite(theme.Sprite("board"));
            // At least nine tenths of each side, in whole numbers: a board 500 wide needs a solid
            // width of 450.
            Assert.True(boardSolid.w * 10 >= board.w * 9 && boardSolid.h * 10 >= board.h * 9, $"{theme.Id}'s board is solid only over {boardSolid}");
        }
    }

    /// <summary>
    /// A name with a slash is looked up, whole, in the themes atlas. A sprite without "solid" gives
    /// a rectangle of zeros, which fails both size checks above.
    /// </summary>
    static ((int w, int h), (int x, int y, int w, int h)) Sprite(string name)
    {
        var parts = name.Contains('/') ? new[] { "assets", "themes", "atlas.json" } : ["assets", "atlas.json"];
        using var doc = JsonDocument.Parse(File.ReadAllText(RepoFiles.Find(parts)));
        Assert.True(doc.RootElement.GetProperty("sprites").TryGetProperty(name, out var v), name + " is not in its atlas");
        var (_, _, w, h) = Rect(v);
        return ((w, h), v.TryGetProperty("solid", out var o) ? Rect(o) : default);
    }

    static (int x, int y, int w, int h) Rect(JsonElement v) =>
        (v.GetProperty("x").GetInt32(), v.GetProperty("y").GetInt32(), v.GetProperty("w").GetInt32(), v.GetProperty("h").GetInt32());
}
