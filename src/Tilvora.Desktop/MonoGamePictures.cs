/*
 * Turns bytes, packed resources and initials into pictures, giving null where the graphics device
 * is absent or the input cannot be read. Decode makes a texture of its own for one picture, while
 * Load reads a directory's atlas at the first name asked from it and answers later names from the
 * cached table. RenderInitials draws off screen and returns PNG bytes, so its result holds no
 * device resource. Dispose ends the shared textures, and pictures got from Load end with them.
 */
using System.Text.Json;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tilvora.Platform;

namespace Tilvora.Desktop;

/// <summary>
/// Decodes picture bytes into textures and serves packed resources: "Dir/Name" is region Name of
/// assets/Dir/atlas.png, so a list of fifty flags draws from one texture.
/// </summary>
public sealed class MonoGamePictures : IPictureLoader, IDisposable
{
    /// <summary>
    /// Asked at the time of use, so this object can be made before a device exists.
    /// </summary>
    readonly Func<GraphicsDevice?> device;
    readonly string assetDir;
    /// <summary>
    /// A null value marks a pack that failed to load: its files are not tried again until Dispose
    /// clears the table.
    /// </summary>
    readonly Dictionary<string, Dictionary<string, Picture>?> packs = new(StringComparer.Ordinal);
    /// <summary>
    /// Owns the atlas textures, since the pictures cut from them carry no release of their own.
    /// </summary>
    readonly List<Texture2D> packTextures = new();
    FontSystem? initialsFont;
    SpriteBatch? initialsBatch;

    public MonoGamePictures(Func<GraphicsDevice?> device, string assetDir)
    {
        this.device = device;
        this.assetDir = assetDir;
    }

    public Picture? Decode(byte[] bytes)
    {
        // Bytes without a readable header are turned away before any texture is made.
        if (!PictureHeader.TryRead(bytes, out _, out _)) return null;
        var gd = device();
        if (gd == null) return null;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var texture = Texture2D.FromStream(gd, stream, DefaultColorProcessors.PremultiplyAlpha);
            // This picture alone uses the texture, so releasing the picture disposes it.
            return new Picture(texture.Width, texture.Height, texture, release: texture.Dispose);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or NotSupportedException)
        {
            Debug.LogWarning("Picture could not be decoded: " + e.Message);
            return null;
        }
    }

    public Picture? Load(string path)
    {
        // Names are looked up in the packs' own region tables, never used as file paths.
        if (!PictureResource.TryParse(path, out string dir, out string name)) return null;
        if (!packs.TryGetValue(dir, out var pack)) packs[dir] = pack = LoadPack(dir);
        return pack != null && pack.TryGetValue(name, out var p) ? p : null;
    }

    Dictionary<string, Picture>? LoadPack(string dir)
    {
        string png = Path.Combine(assetDir, dir, "atlas.png"), json = Path.Combine(assetDir, dir, "atlas.json");
        var gd = device();
        // A pack lacking either file is absent without a warning; only a failed read is logged.
        if (gd == null || !File.Exists(png) || !File.Exists(json)) return null;
        try
        {
            // In strips, as the atlas: the flags' 2.7 MB of pixels as one array would bring a full collection.
            var texture = SceneRenderer.ReadPage(gd, png);
            // Listed before the JSON is parsed, so a texture whose region table proves broken is
            // still disposed.
            packTextures.Add(texture);
            var regions = new Dictionary<string, Picture>(StringComparer.Ordinal);
            using var doc = JsonDocument.Parse(File.ReadAllBytes(json));
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateObject())
            {
                var v = s.Value;
                // One entry without x, y, w or h throws and so drops the whole pack; of two
                // entries with the same name the later stays.
                regions[s.Name] = new Picture(v.GetProperty("w").GetInt32(), v.GetProperty("h").GetInt32(), texture,
                    v.GetProperty("x").GetInt32(), v.GetProperty("y").GetInt32());
            }
            return regions;
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or KeyNotFoundException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Picture pack " + dir + " could not be read: " + e.Message);
            return null;
        }
    }

    public byte[]? RenderInitials(string initials, Rgba disc, int size)
    {
        var gd = device();
        if (gd == null || size is <= 0 or > PictureHeader.MaxSide) return null;
        initialsFont ??= LoadInitialsFont();
        initialsBatch ??= new SpriteBatch(gd);
        // Setting a render target replaces the viewport and scissor too, so all three are noted
        // for the caller's drawing to go on unchanged.
        var previous = gd.GetRenderTargets();
        var viewport = gd.Viewport;
        var scissor = gd.ScissorRectangle;
        try
        {
            using var discTexture = Texture2D.FromStream(gd, new MemoryStream(PngWriter.Disc(size, disc)), DefaultColorProcessors.PremultiplyAlpha);
            using var target = new RenderTarget2D(gd, size, size, false, SurfaceFormat.Color, DepthFormat.None);
            gd.SetRenderTarget(target);
            gd.Clear(Color.Transparent);
            initialsBatch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
            initialsBatch.Draw(discTexture, Vector2.Zero, Color.White);
            if (initialsFont != null && initials.Length > 0)
            {
                // At size 100 a single letter is drawn at 50 and two at 42, to leave room for the
                // width.
                var font = initialsFont.GetFont(size * (initials.Length > 1 ? 0.42f : 0.5f));
                var m = font.MeasureString(initials);
                // Centred across by the measured width (60 wide in 100 starts at 20), but down by
                // the line height, so the letters' own shapes do not shift the line.
                initialsBatch.DrawString(font, initials, new Vector2((size - m.X) / 2, (size - font.LineHeight) / 2f), Color.White);
            }
            initialsBatch.End();
            // The target must be unbound before its pixels are read back and before it is
            // disposed.
            gd.SetRenderTargets(previous);
            using var png = new MemoryStream();
            target.SaveAsPng(png, size, size);
            return png.ToArray();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or NotSupportedException)
        {
            Debug.LogWarning("Initials picture could not be drawn: " + e.Message);
            return null;
        }
        finally
        {
            if (gd.GetRenderTargets().Length != previous.Length) gd.SetRenderTargets(previous);
            // Put back after the targets, because setting those would overwrite both.
            gd.Viewport = viewport;
            gd.ScissorRectangle = scissor;
        }
    }

    FontSystem? LoadInitialsFont()
    {
        // Order matters: a glyph is looked for in the first font added, then in the next. With
        // neither file there, the disc is drawn without letters.
        var files = new[] { Path.Combine(assetDir, "fonts", "Comfortaa-Bold.ttf"), Path.Combine(assetDir, "fonts", "fallback", "DejaVuSans-Bold.ttf") }
            .Where(File.Exists).ToList();
        if (files.Count == 0) return null;
        var fs = SceneRenderer.NewFontSystem();
        foreach (var f in files) fs.AddFont(File.ReadAllBytes(f));
        return fs;
    }

    public void Dispose()
    {
        initialsFont?.Dispose();
        initialsBatch?.Dispose();
        foreach (var t in packTextures) t.Dispose();
        packTextures.Clear();
        packs.Clear();
    }
}
