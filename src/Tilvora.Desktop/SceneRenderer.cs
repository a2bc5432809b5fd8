using System.Runtime.CompilerServices;
using System.Text.Json;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tilvora.Platform;
using Camera = Tilvora.Platform.UI.Camera;

namespace Tilvora.Desktop;

/// <summary>Draws the runtime's render list with one sprite batch: atlas sprites (the main atlas and the themes' page) and text.</summary>
public sealed class SceneRenderer : IDisposable
{
    static readonly Color BarColour = new(0x0B, 0x0F, 0x24);

    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly List<Texture2D> pages = new();
    readonly Dictionary<string, (Texture2D page, Rectangle src)> regions = new(StringComparer.Ordinal);
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    readonly FontSystem? boldFonts, regularFonts;
    readonly Dictionary<int, DynamicSpriteFont> boldBySize = new(), regularBySize = new();
    readonly List<Graphic> drawList = new();
    readonly List<long> runScratch = new();
    // The last fitted form of each width-limited text, so a steady frame measures nothing.
    readonly ConditionalWeakTable<TextRenderer, FittedText> fitted = new();
    readonly HashSet<string> reportedText = new(StringComparer.Ordinal);
    // Clips drawing to the 9:16 view so nothing spills into the bars.
    readonly RasterizerState clipToView = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    public SceneRenderer(GraphicsDevice device, string assetDir)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        LoadAtlas(device, assetDir, required: true);
        // The themes' pictures, named "theme/sprite"; without them every theme draws the classic look.
        LoadAtlas(device, Path.Combine(assetDir, "themes"), required: false);
        (boldFonts, regularFonts) = LoadFonts(Path.Combine(assetDir, "fonts"));
    }

    void LoadAtlas(GraphicsDevice device, string dir, bool required)
    {
        string png = Path.Combine(dir, "atlas.png"), json = Path.Combine(dir, "atlas.json");
        if (!File.Exists(png) || !File.Exists(json))
        {
            Debug.LogWarning("Sprite atlas missing in " + dir + (required ? "; sprites will not be drawn" : "; its sprites will not be drawn"));
            return;
        }
        Texture2D page;
        using (var stream = File.OpenRead(png))
            // The file has straight alpha; the batch blends premultiplied.
            page = Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
        pages.Add(page);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(json));
        foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateObject())
        {
            var v = s.Value;
            regions[s.Name] = (page, new Rectangle(v.GetProperty("x").GetInt32(), v.GetProperty("y").GetInt32(),
                v.GetProperty("w").GetInt32(), v.GetProperty("h").GetInt32()));
        }
    }

    sealed class FittedText
    {
        public string Source = "", Result = "";
        public int Px, ResultPx;
        public float MaxWidth, MinScale = -1;
    }

    /// <summary>
    /// A font system whose glyph pages are 512 pixels square: the game's text fills a fraction of
    /// one, and a full page simply opens the next, while every page is a texture the driver keeps.
    /// </summary>
    internal static FontSystem NewFontSystem() =>
        new(new FontSystemSettings { TextureWidth = 512, TextureHeight = 512 }) { DefaultCharacter = SafeText.Replacement };

    static (FontSystem?, FontSystem?) LoadFonts(string dir)
    {
        var files = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.ttf").Order(StringComparer.Ordinal).ToList() : [];
        if (files.Count == 0)
        {
            Debug.LogWarning("No font in " + dir + "; text will not be drawn");
            return (null, null);
        }
        static bool IsBold(string f) => Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase);
        string bold = files.FirstOrDefault(IsBold) ?? files[0];
        string regular = files.FirstOrDefault(f => !IsBold(f)) ?? bold;
        // Names can be in any script: glyphs the game's font lacks come from the fallback family,
        // and a glyph no font has shows as the replacement mark rather than nothing.
        string fallbackDir = Path.Combine(dir, "fallback");
        var fallbacks = Directory.Exists(fallbackDir) ? Directory.GetFiles(fallbackDir, "*.ttf").Order(StringComparer.Ordinal).ToList() : [];
        FontSystem Load(string f)
        {
            var fs = NewFontSystem();
            fs.AddFont(File.ReadAllBytes(f));
            string? fallback = fallbacks.FirstOrDefault(b => IsBold(b) == IsBold(f)) ?? fallbacks.FirstOrDefault();
            if (fallback != null) fs.AddFont(File.ReadAllBytes(fallback));
            return fs;
        }
        var boldSystem = Load(bold);
        return (boldSystem, regular == bold ? boldSystem : Load(regular));
    }

    /// <summary>Draws the frame into whatever render target is set.</summary>
    public void Draw()
    {
        device.Clear(BarColour);
        drawList.Clear();
        RenderList.Collect(drawList);
        var vp = device.Viewport;
        var view = Rectangle.Intersect(new Rectangle((int)MathF.Round(Camera.ViewX), (int)MathF.Round(Camera.ViewY),
            (int)MathF.Round(Camera.ViewWidth), (int)MathF.Round(Camera.ViewHeight)), new Rectangle(0, 0, vp.Width, vp.Height));
        if (view.Width <= 0 || view.Height <= 0) return;
        var scissor = view;
        device.ScissorRectangle = scissor;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, clipToView);
        for (int i = 0; i < drawList.Count; i++)
        {
            var g = drawList[i];
            // A clipped run (the rows of a list) is one batch with its own scissor.
            var want = g.ClipTo == null ? view : Rectangle.Intersect(view, ScreenRect(g.ClipTo));
            if (want != scissor)
            {
                batch.End();
                scissor = want;
                device.ScissorRectangle = scissor;
                batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, clipToView);
            }
            if (scissor.Width <= 0 || scissor.Height <= 0) continue;
            if (g.ClipTo != null)
            {
                i = DrawClippedRun(i) - 1;
                continue;
            }
            Draw(g);
        }
        batch.End();
        drawList.Clear();
    }

    void Draw(Graphic g)
    {
        if (g is SpriteRenderer s) DrawSprite(s);
        else if (g is TextRenderer t) DrawText(t);
    }

    // Draws the run of graphics clipped to one viewport that starts at drawList[start], grouped
    // by their place in a row so each texture is bound once per place; returns the run's end.
    int DrawClippedRun(int start)
    {
        var clip = drawList[start].ClipTo;
        int end = start;
        runScratch.Clear();
        while (end < drawList.Count && drawList[end].ClipTo == clip)
        {
            runScratch.Add(((long)drawList[end].ClipOrder << 32) | (uint)(end - start));
            end++;
        }
        runScratch.Sort();
        foreach (long key in runScratch) Draw(drawList[start + (int)(key & 0xFFFFFFFF)]);
        return end;
    }

    static Rectangle ScreenRect(Graphic g)
    {
        var (l, b, r, t) = g.WorldRect;
        var topLeft = Camera.WorldToScreenPoint(new System.Numerics.Vector3(l, t, 0));
        var bottomRight = Camera.WorldToScreenPoint(new System.Numerics.Vector3(r, b, 0));
        int x0 = (int)MathF.Floor(topLeft.X), y0 = (int)MathF.Floor(topLeft.Y);
        return new Rectangle(x0, y0, Math.Max(0, (int)MathF.Ceiling(bottomRight.X) - x0), Math.Max(0, (int)MathF.Ceiling(bottomRight.Y) - y0));
    }

    static Color Premultiplied(Rgba c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new Color(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    void DrawPicture(SpriteRenderer s, Picture pic)
    {
        if (pic.IsDisposed || pic.Texture is not Texture2D texture || texture.IsDisposed || pic.Width <= 0 || pic.Height <= 0) return;
        var size = s.WorldSize * Camera.PixelsPerUnit;
        if (size.X <= 0 || size.Y <= 0) return;
        var t = s.transform;
        var p = Camera.WorldToScreenPoint(t.position);
        batch.Draw(texture, new Vector2(p.X, p.Y), new Rectangle(pic.X, pic.Y, pic.Width, pic.Height), Premultiplied(s.color),
            -MathHelper.ToRadians(t.rotationZ), new Vector2(pic.Width / 2f, pic.Height / 2f),
            new Vector2(size.X / pic.Width, size.Y / pic.Height), SpriteEffects.None, 0f);
    }

    void DrawSprite(SpriteRenderer s)
    {
        if (s.picture != null) { DrawPicture(s, s.picture); return; }
        string? name = SpriteSkin.Resolve(s);
        if (name == null) return;
        if (!regions.TryGetValue(name, out var region))
        {
            if (reportedMissing.Add(name)) Debug.LogWarning("Sprite not in atlas: " + name + " (on " + s.gameObject.name + ")");
            // A theme's picture that is missing falls back to the sprite as named.
            if (ReferenceEquals(name, s.sprite) || !regions.TryGetValue(s.sprite!, out region)) return;
        }
        var src = region.src;
        float ppu = Camera.PixelsPerUnit;
        var size = s.WorldSize * ppu;
        if (size.X <= 0 || size.Y <= 0 || src.Width <= 0 || src.Height <= 0) return;
        // A tiny region stretched over a large area (a plain panel from the 8-pixel white) would
        // blend in its atlas neighbours over half a texel, many pixels wide: its outer texels are left out.
        if (size.X > src.Width * 4 && src.Width > 2) src.Inflate(-1, 0);
        if (size.Y > src.Height * 4 && src.Height > 2) src.Inflate(0, -1);
        var t = s.transform;
        var p = Camera.WorldToScreenPoint(t.position);
        batch.Draw(region.page, new Vector2(p.X, p.Y), src, Premultiplied(s.color), -MathHelper.ToRadians(t.rotationZ),
            new Vector2(src.Width / 2f, src.Height / 2f), new Vector2(size.X / src.Width, size.Y / src.Height),
            SpriteEffects.None, 0f);
    }

    void DrawText(TextRenderer t)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var system = t.Bold ? boldFonts : regularFonts;
        if (system == null) return;
        int px = (int)MathF.Round(t.FontSize * MathF.Abs(t.transform.lossyScale.Y) * Camera.PixelsPerUnit);
        if (px <= 0) return;
        var cache = t.Bold ? boldBySize : regularBySize;
        var font = Font(system, cache, px);
        string text = t.text;
        if (t.MaxWidth > 0) (text, px) = Fit(t, system, cache, font, px);
        if (px != font.FontSize) font = Font(system, cache, px);
        try { DrawLine(t, font, text); }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            // A text the font cannot lay out is skipped, never the frame.
            if (reportedText.Add(t.gameObject.name)) Debug.LogWarning("Text not drawn on " + t.gameObject.name + ": " + e.Message);
        }
    }

    static DynamicSpriteFont Font(FontSystem system, Dictionary<int, DynamicSpriteFont> cache, int px)
    {
        if (!cache.TryGetValue(px, out var font)) cache[px] = font = system.GetFont(px);
        return font;
    }

    void DrawLine(TextRenderer t, DynamicSpriteFont font, string text)
    {
        var measured = font.MeasureString(text);
        int lines = 1;
        foreach (char ch in text) if (ch == '\n') lines++;
        float ox = t.Align switch { TextAlign.Left => 0, TextAlign.Right => measured.X, _ => measured.X / 2 };
        var origin = new Vector2(ox, lines * font.LineHeight / 2f);
        var p = Camera.WorldToScreenPoint(t.transform.position);
        batch.DrawString(font, text, new Vector2(p.X, p.Y), Premultiplied(t.color),
            -MathHelper.ToRadians(t.transform.rotationZ), origin);
    }

    /// <summary>
    /// The fitted form of a width-limited text (<see cref="TextFit"/>) at its pixel size, measured
    /// with the font it is drawn in; kept until the text, size or limit changes.
    /// </summary>
    (string, int) Fit(TextRenderer t, FontSystem system, Dictionary<int, DynamicSpriteFont> cache, DynamicSpriteFont font, int px)
    {
        var f = fitted.GetOrCreateValue(t);
        if (f.Px == px && f.MaxWidth == t.MaxWidth && f.MinScale == t.MinScale && ReferenceEquals(f.Source, t.text)) return (f.Result, f.ResultPx);
        float maxPx = t.MaxWidth * MathF.Abs(t.transform.lossyScale.X) * Camera.PixelsPerUnit;
        f.Source = t.text;
        f.Px = px;
        f.MaxWidth = t.MaxWidth;
        f.MinScale = t.MinScale;
        var (text, scale) = TextFit.Fit(t.text, maxPx, t.MinScale, s => font.MeasureString(s).X);
        int drawPx = scale >= 1 ? px : Math.Max(1, (int)(px * scale));
        // Glyphs do not scale exactly with the size: a size down until the line is inside its room.
        var drawFont = Font(system, cache, drawPx);
        while (drawPx > 1 && drawFont.MeasureString(text).X > maxPx) drawFont = Font(system, cache, --drawPx);
        f.Result = text;
        f.ResultPx = drawPx;
        return (text, drawPx);
    }

    public void Dispose()
    {
        batch.Dispose();
        foreach (var page in pages) page.Dispose();
        boldFonts?.Dispose();
        if (regularFonts != boldFonts) regularFonts?.Dispose();
        clipToView.Dispose();
    }
}
