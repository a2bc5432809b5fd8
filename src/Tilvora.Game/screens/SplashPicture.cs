using Tilvora.Platform;

/// <summary>
/// What the first frame shows while the home screen gets ready: the title under a small stack of
/// bricks in the shape of a T, the way the icon draws it.
/// </summary>
public static class SplashPicture
{
    static readonly (int x, int y, string sprite)[] Bricks =
    [
        (-1, 1, "brick9"), (0, 1, "brick2"), (1, 1, "brick3"), (0, 0, "brick4"), (0, -1, "brick5"),
    ];

    public static void Build(Transform canvas)
    {
        const float side = 92, gap = 6, top = 200;
        foreach (var (x, y, sprite) in Bricks)
            UiBuilder.Image("Brick", canvas, sprite, x * (side + gap), top + y * (side + gap), side, side);
        UiBuilder.Text("Title", canvas, "TILVORA", 0, -40, 112);
    }
}
