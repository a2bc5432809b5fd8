using Xunit;

namespace Tilvora.WindowTests;

/// <summary>
/// Names in scripts the game's own font lacks are drawn in real glyphs, not boxes: two different
/// names of one script draw their first character differently (boxes would draw alike), and both
/// leave ink there. Only the first character is read: the blinking cursor after a name differs.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class NameGlyphsWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    // The first character of the name field, as shares of the window: the text starts 245 canvas
    // pixels left of the middle (of 720), 140 above it (of 1280), and a character is at most 36 wide.
    static (int X0, int Y0, int X1, int Y1) Field(Png shot) =>
        ((int)(shot.Width * 0.155), (int)(shot.Height * 0.36), (int)(shot.Width * 0.205), (int)(shot.Height * 0.42));

    static int Ink(Png shot)
    {
        var (x0, y0, x1, y1) = Field(shot);
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int px = x0; px < x1; px++)
            {
                var c = shot[px, y];
                if (c.r < 150 && c.g < 150 && c.b < 190) n++;
            }
        return n;
    }

    [WindowTheory]
    [InlineData("Japanese", "山田太郎", "鈴木花子")]
    [InlineData("Korean", "김민준", "이서연")]
    [InlineData("Arabic", "محمد", "فاطمة")]
    [InlineData("emoji", "😀🎉", "🚀🌟")]
    public void ANameIsDrawnInItsOwnGlyphs(string script, string first, string second)
    {
        string clear = string.Concat(Enumerable.Repeat("key Backspace\n", first.Length + 1));
        var run = program.Run($"wait 1.5\nclick LeaderButton\nwait 1\nclick LoginButton\nwait 0.8\ntype {first}\nwait 0.3\ncapture first.png\n{clear}type {second}\nwait 0.3\ncapture second.png\nquit\n",
            scene: null);
        Assert.True(run.ExitCode == 0, run.ToString());
        var a = Png.Read(run.Captures[0]);
        var b = Png.Read(run.Captures[1]);
        Assert.True(Ink(a) > 15 && Ink(b) > 15, $"{script}: the field shows no name ({Ink(a)}, {Ink(b)} ink pixels)");
        var (x0, y0, x1, y1) = Field(a);
        int differing = BoardView.Differing(a, b, x0, y0, x1, y1);
        Assert.True(differing > 15, $"{script}: two names draw alike ({differing} pixels differ): boxes, not glyphs");
        Assert.DoesNotContain("not loaded", run.Log);
        // The fallback faces come with the first text that needs them, ahead of the on-demand fonts.
        Assert.Contains("Fallback fonts loaded", run.Log);
    }
}
