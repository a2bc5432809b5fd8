using System.Numerics;
using Tilvora.Platform;

/// <summary>
/// Makes its element's press area cover the whole window, letterbox bars included, so an
/// overlay takes every press meant for what lies under it.
/// </summary>
public sealed class FadeManager : Component
{
    public Graphic? boxCollider;

    protected override void Start()
    {
        boxCollider = GetComponent<Graphic>();
        if (boxCollider == null) return;
        // The canvas is laid out in reference pixels: one window pixel is this many of them.
        float perPixel = UiBuilder.ReferenceWidth / Camera.ViewWidth;
        float screenWidth = Camera.ViewWidth + 2 * Camera.ViewX, screenHeight = Camera.ViewHeight + 2 * Camera.ViewY;
        boxCollider.Size = new Vector2(screenWidth * perPixel, screenHeight * perPixel);
    }
}
