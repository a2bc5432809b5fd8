namespace Tilvora.Platform.IO;

/// <summary>A rectangle of screen pixels: where a window or a display lies on the desktop.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}
