using System.Numerics;

namespace Tilvora.Platform.UI;

/// <summary>The main camera: world (0, 0) at the centre of the view, a fixed world width.</summary>
public static class Camera
{
    public const float WorldWidth = 4.8f;
    public const float Aspect = 9f / 16f;
    public static float WorldHeight => WorldWidth / Aspect;

    /// <summary>The letterboxed view inside the window, in window pixels.</summary>
    public static float ViewX { get; private set; }
    public static float ViewY { get; private set; }
    public static float ViewWidth { get; private set; } = 540;
    public static float ViewHeight { get; private set; } = 960;
    public static float PixelsPerUnit => ViewWidth / WorldWidth;

    /// <summary>Fits the 9:16 view into a window of the given size, bars on the long side.</summary>
    public static void SetWindow(int width, int height)
    {
        float w = width, h = height;
        if (w / h > Aspect) { ViewHeight = h; ViewWidth = h * Aspect; }
        else { ViewWidth = w; ViewHeight = w / Aspect; }
        ViewX = (w - ViewWidth) / 2;
        ViewY = (h - ViewHeight) / 2;
    }

    public static Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - ViewX - ViewWidth / 2) / ppu, -(screen.Y - ViewY - ViewHeight / 2) / ppu, 0);
    }

    public static Vector2 WorldToScreenPoint(Vector3 world)
    {
        float ppu = PixelsPerUnit;
        return new Vector2(ViewX + ViewWidth / 2 + world.X * ppu, ViewY + ViewHeight / 2 - world.Y * ppu);
    }
}
