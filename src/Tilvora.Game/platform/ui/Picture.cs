namespace Tilvora.Platform.UI;

/// <summary>
/// A picture the host can draw: a whole decoded texture or one region of a packed atlas. Put it on
/// <see cref="SpriteRenderer.picture"/>. Pictures from <see cref="IPictureLoader.Decode"/> belong to
/// the caller, which disposes them; atlas regions are shared and ignore disposal.
/// </summary>
public sealed class Picture : IDisposable
{
    readonly Action? release;

    public Picture(int width, int height, object? texture = null, int x = 0, int y = 0, Action? release = null)
    {
        Width = width;
        Height = height;
        Texture = texture;
        X = x;
        Y = y;
        this.release = release;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>The host's texture; none in a headless run.</summary>
    public object? Texture { get; }
    /// <summary>Left and top of the picture within <see cref="Texture"/>, in texels.</summary>
    public int X { get; }
    public int Y { get; }
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed || release == null) return;
        IsDisposed = true;
        release();
    }
}
