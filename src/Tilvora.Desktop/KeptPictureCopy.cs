using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tilvora.Platform;

namespace Tilvora.Desktop;

/// <summary>
/// Shows the kept picture on the window. Best, the window's back buffer is the kept picture: it is
/// never swapped, only the changed rectangles are copied to the window (<see cref="Window"/>).
/// Else the picture is a render target shown whole each frame: where the GL copies between
/// framebuffers, by one blit from the framebuffer the framework made for it (its name read while
/// it is bound, so no framework internals are reached into); else by a full-screen opaque sprite,
/// which a software rasteriser shades pixel by pixel. Every way gives the picture's own pixels.
/// </summary>
sealed unsafe class KeptPictureCopy : IDisposable
{
    const uint GL_NO_ERROR = 0, GL_SCISSOR_TEST = 0x0C11, GL_NEAREST = 0x2600, GL_COLOR_BUFFER_BIT = 0x4000;
    const uint GL_DRAW_FRAMEBUFFER_BINDING = 0x8CA6, GL_READ_FRAMEBUFFER = 0x8CA8, GL_READ_FRAMEBUFFER_BINDING = 0x8CAA;

    readonly SpriteBatch batch;
    readonly delegate* unmanaged[Cdecl]<uint, int*, void> getIntegerv;
    readonly delegate* unmanaged[Cdecl]<uint, uint, void> bindFramebuffer;
    readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    readonly delegate* unmanaged[Cdecl]<uint, byte> isEnabled;
    readonly delegate* unmanaged[Cdecl]<uint, void> enable, disable;
    readonly delegate* unmanaged[Cdecl]<uint> getError;
    bool canBlit, told;
    int keptFramebuffer;

    /// <summary>Copies the back buffer's changed rectangles to the window, where the context offers it; else null.</summary>
    public GlxCopySubBuffer? Window { get; }

    public KeptPictureCopy(GraphicsDevice device)
    {
        batch = new SpriteBatch(device);
        getIntegerv = (delegate* unmanaged[Cdecl]<uint, int*, void>)GlRenderer.Function("glGetIntegerv\0"u8);
        bindFramebuffer = (delegate* unmanaged[Cdecl]<uint, uint, void>)GlRenderer.Function("glBindFramebuffer\0"u8);
        blitFramebuffer = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, uint, uint, void>)GlRenderer.Function("glBlitFramebuffer\0"u8);
        isEnabled = (delegate* unmanaged[Cdecl]<uint, byte>)GlRenderer.Function("glIsEnabled\0"u8);
        enable = (delegate* unmanaged[Cdecl]<uint, void>)GlRenderer.Function("glEnable\0"u8);
        disable = (delegate* unmanaged[Cdecl]<uint, void>)GlRenderer.Function("glDisable\0"u8);
        getError = (delegate* unmanaged[Cdecl]<uint>)GlRenderer.Function("glGetError\0"u8);
        // A lookup can hand out an address for a function the driver does not offer: the version
        // or the extension says whether it does.
        canBlit = getIntegerv != null && bindFramebuffer != null && blitFramebuffer != null && isEnabled != null
            && enable != null && disable != null && getError != null && GlRenderer.OffersFramebufferBlit();
        Window = GlxCopySubBuffer.Open();
        if (Window != null) Tell("the window's back buffer, changed rectangles copied to the window");
    }

    /// <summary>Called while the kept picture is the render target: notes the framebuffer it is drawn into.</summary>
    public void Bound()
    {
        if (!canBlit) return;
        int framebuffer;
        getIntegerv(GL_DRAW_FRAMEBUFFER_BINDING, &framebuffer);
        keptFramebuffer = framebuffer;
    }

    /// <summary>Covers the render target that is set with the picture; <paramref name="toWindow"/> when that is the window's back buffer.</summary>
    public void Show(RenderTarget2D kept, bool toWindow)
    {
        if (toWindow && canBlit && keptFramebuffer != 0 && Blit(kept)) return;
        Tell("a full-screen sprite");
        // The picture covers the whole target, opaque: no clear under it.
        batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(kept, Vector2.Zero, Color.White);
        batch.End();
    }

    bool Blit(RenderTarget2D kept)
    {
        // Before the first blit, so that its check below reads the blit's error alone.
        if (!told) _ = getError();
        int window, read;
        getIntegerv(GL_DRAW_FRAMEBUFFER_BINDING, &window);
        getIntegerv(GL_READ_FRAMEBUFFER_BINDING, &read);
        // The blit is clipped by the scissor, which the last batch left on.
        bool scissor = isEnabled(GL_SCISSOR_TEST) != 0;
        if (scissor) disable(GL_SCISSOR_TEST);
        bindFramebuffer(GL_READ_FRAMEBUFFER, (uint)keptFramebuffer);
        int w = kept.Width, h = kept.Height;
        // The framework draws into a render target upside down against the window: the blit turns it over.
        blitFramebuffer(0, 0, w, h, 0, h, w, 0, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        bindFramebuffer(GL_READ_FRAMEBUFFER, (uint)read);
        if (scissor) enable(GL_SCISSOR_TEST);
        if (told) return true;
        // Checked once: a driver that refuses the blit shows the picture the other way from then on.
        uint error = getError();
        if (error != GL_NO_ERROR)
        {
            Debug.LogWarning("The kept picture could not be copied to the window (GL error 0x" + error.ToString("X", System.Globalization.CultureInfo.InvariantCulture) + ")");
            canBlit = false;
            return false;
        }
        Tell("a framebuffer blit");
        return true;
    }

    void Tell(string how)
    {
        if (told) return;
        told = true;
        Debug.Log("Kept picture shown by " + how);
    }

    public void Dispose() => batch.Dispose();
}
