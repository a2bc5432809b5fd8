using System.Numerics;

namespace Tilvora.Platform.UI;

/// <summary>
/// The main camera. Each arrangement has a design frame in world units (portrait 4.8 x 8.53,
/// landscape 10.67 x 6) fitted whole into the window; the view is the whole window, so what
/// lies past the frame (backgrounds, dims) shows instead of bars. The frame's middle is at
/// <see cref="Centre"/> in the world, which a scene may move per arrangement.
/// </summary>
public static class Camera
{
    public const float WorldWidth = 4.8f;
    public const float Aspect = 9f / 16f;
    public static float WorldHeight => WorldWidth / Aspect;

    /// <summary>The landscape frame: as high as the board needs with room around it, 16:9.</summary>
    public const float LandscapeHeight = 6f;
    public const float LandscapeWidth = LandscapeHeight * 16f / 9f;

    public static Arrangement Arrangement { get; private set; }
    public static bool Landscape => Arrangement == Arrangement.Landscape;

    /// <summary>The design frame of the current arrangement, in world units.</summary>
    public static float FrameWidth => Landscape ? LandscapeWidth : WorldWidth;
    public static float FrameHeight => Landscape ? LandscapeHeight : WorldHeight;

    /// <summary>The view: the whole window, in window pixels.</summary>
    public static float ViewX => 0;
    public static float ViewY => 0;
    public static float ViewWidth { get; private set; } = 540;
    public static float ViewHeight { get; private set; } = 960;

    /// <summary>The design frame inside the window, in window pixels (scripts address it).</summary>
    public static float FrameX { get; private set; }
    public static float FrameY { get; private set; }
    public static float FramePixelWidth { get; private set; } = 540;
    public static float FramePixelHeight { get; private set; } = 960;

    public static float PixelsPerUnit { get; private set; } = 540 / WorldWidth;

    /// <summary>What the window shows, in world units: the frame and whatever lies past it.</summary>
    public static float VisibleWidth => ViewWidth / PixelsPerUnit;
    public static float VisibleHeight => ViewHeight / PixelsPerUnit;

    static Func<Arrangement, Vector2>? centreFor;

    /// <summary>The world point at the middle of the window.</summary>
    public static Vector2 Centre { get; private set; }

    /// <summary>Counts every change of the view (size, arrangement, centre); layouts follow it.</summary>
    public static int Version { get; private set; }

    /// <summary>
    /// Where the scene wants the frame's middle in each arrangement (null: the world origin).
    /// Set by a scene as it is built; layouts are laid again.
    /// </summary>
    public static Func<Arrangement, Vector2>? CentreFor
    {
        get => centreFor;
        set { centreFor = value; Recentre(); Arranged.LayAll(); }
    }

    public static void SetWindow(int width, int height)
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        var before = (ViewWidth, ViewHeight, Arrangement);
        Arrangement = w > h ? Arrangement.Landscape : Arrangement.Portrait;
        ViewWidth = w;
        ViewHeight = h;
        PixelsPerUnit = Math.Min(w / FrameWidth, h / FrameHeight);
        FramePixelWidth = FrameWidth * PixelsPerUnit;
        FramePixelHeight = FrameHeight * PixelsPerUnit;
        FrameX = (w - FramePixelWidth) / 2;
        FrameY = (h - FramePixelHeight) / 2;
        if (before != (ViewWidth, ViewHeight, Arrangement)) Recentre();
    }

    static void Recentre()
    {
        Centre = centreFor?.Invoke(Arrangement) ?? Vector2.Zero;
        Version++;
    }

    /// <summary>Back to the default window and no scene's centre (tests start from it).</summary>
    public static void Reset()
    {
        centreFor = null;
        SetWindow(540, 960);
        Recentre();
    }

    public static Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float ppu = PixelsPerUnit;
        return new Vector3(Centre.X + (screen.X - ViewWidth / 2) / ppu, Centre.Y - (screen.Y - ViewHeight / 2) / ppu, 0);
    }

    public static Vector2 WorldToScreenPoint(Vector3 world)
    {
        float ppu = PixelsPerUnit;
        return new Vector2(ViewWidth / 2 + (world.X - Centre.X) * ppu, ViewHeight / 2 - (world.Y - Centre.Y) * ppu);
    }
}
