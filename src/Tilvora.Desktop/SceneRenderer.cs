using System.Runtime.CompilerServices;
using System.Text.Json;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tilvora.Platform;
using Camera = Tilvora.Platform.UI.Camera;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Tilvora.Desktop;

/// <summary>Draws the runtime's render list with one sprite batch: atlas sprites (the main atlas and the themes' page) and text.</summary>
public sealed class SceneRenderer : IDisposable
{
    static readonly Color BarColour = new(0x0B, 0x0F, 0x24);

    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly List<Texture2D> pages = new();
    // Each sprite's place on its page and, inside it, its largest wholly opaque rectangle (empty when none).
    readonly Dictionary<string, (Texture2D page, Rectangle src, Rectangle solid)> regions = new(StringComparer.Ordinal);
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    readonly FontSystem? boldFonts, regularFonts;
    readonly FallbackFonts fallbackFonts;
    readonly OnDemandFonts onDemand;
    readonly Dictionary<int, DynamicSpriteFont> boldBySize = new(), regularBySize = new();
    readonly List<Graphic> drawList = new();
    readonly List<long> runScratch = new();
    // The collected graphics that paint an opaque rectangle, by index; coverAt holds each graphic's
    // rectangle on screen (empty for the rest).
    readonly List<int> covers = new();
    readonly List<Rectangle> coverAt = new();
    // Each collected sprite's atlas region, looked up once a frame (no page: none to draw).
    readonly List<(Texture2D? page, Rectangle src, Rectangle solid)> regionAt = new();
    // The tracker's bounds are those of the collected list (else each graphic is measured when asked).
    bool boundsCurrent;
    // The covers and regions are those of the collected list.
    bool coversFound;
    bool opaqueBatch;
    // The leading still graphics (backdrop and board) drawn once, and what they showed then.
    RenderTarget2D? prepared;
    int preparedKey;
    // The last fitted form of each width-limited text, so a steady frame measures nothing.
    readonly ConditionalWeakTable<TextRenderer, FittedText> fitted = new();
    readonly HashSet<string> reportedText = new(StringComparer.Ordinal);
    // Clips drawing to the 9:16 view so nothing spills into the bars.
    readonly RasterizerState clipToView = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    // The last frame, kept so a frame that changes a little redraws only that.
    RenderTarget2D? kept;
    readonly DamageTracker damage = new();
    readonly RedrawChooser chooser = new();
    readonly KeptPictureCopy copy;
    (int, int) windowSize;
    // The window was drawn without the kept picture since it was last whole.
    bool keptBehind = true;
    readonly Func<Graphic, System.Drawing.Rectangle> measure;
    readonly Texture2D white;
    string? themesDir;
    // Where the full atlas waits while the splash's page stands in for it.
    string? fullAtlasDir;
    Texture2D? splashPage;

    /// <summary>
    /// Every graphic blended over a cleared frame, none skipped or prepared: the way the opaque
    /// shortcuts must match pixel for pixel (<c>--full-redraw</c>).
    /// </summary>
    public bool Plain { get; init; }

    public SceneRenderer(GraphicsDevice device, string assetDir)
    {
        this.device = device;
        batch = new SpriteBatch(device);
        // The first frame (the splash) reads only its own small page when there is one; the full
        // atlas is decoded after it (LoadFullAtlas), or at the first sprite the page lacks.
        splashPage = LoadAtlas(device, assetDir, "splash", required: false, quiet: true);
        if (splashPage == null) LoadAtlas(device, assetDir, "atlas", required: true);
        else fullAtlasDir = assetDir;
        // The themes' pictures, named "theme/sprite", are decoded when one is first drawn: a player
        // on the classic look never pays for them. Without them every theme draws the classic look.
        themesDir = Path.Combine(assetDir, "themes");
        fallbackFonts = new FallbackFonts(Path.Combine(assetDir, "fonts", "fallback"));
        (boldFonts, regularFonts) = LoadFonts(Path.Combine(assetDir, "fonts"), fallbackFonts);
        onDemand = new OnDemandFonts(Path.Combine(assetDir, "fonts", "ondemand"));
        measure = Measure;
        copy = new KeptPictureCopy(device);
        white = new Texture2D(device, 1, 1);
        white.SetData([Color.White]);
    }

    /// <summary>
    /// Decodes the full atlas if the splash's page still stands in for it, and lets that page go:
    /// called once the first frame is shown, between frames.
    /// </summary>
    public void LoadFullAtlas()
    {
        TakeFullAtlas();
        // Kept while a sprite still draws from it: without the full atlas the splash's stay drawn.
        if (splashPage == null || regions.Values.Any(r => r.page == splashPage)) return;
        pages.Remove(splashPage);
        splashPage.Dispose();
        splashPage = null;
    }

    Texture2D? LoadAtlas(GraphicsDevice device, string dir, string name, bool required, bool quiet = false)
    {
        string png = Path.Combine(dir, name + ".png"), json = Path.Combine(dir, name + ".json");
        if (!File.Exists(png) || !File.Exists(json))
        {
            if (!quiet) Debug.LogWarning("Sprite atlas missing in " + dir + (required ? "; sprites will not be drawn" : "; its sprites will not be drawn"));
            return null;
        }
        var page = ReadPage(device, png);
        pages.Add(page);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(json));
        foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateObject())
        {
            var v = s.Value;
            // The asset script writes each sprite's opaque rectangle; a sprite without one blends all over.
            var solid = v.TryGetProperty("solid", out var o) ? Rect(o) : Rectangle.Empty;
            regions[s.Name] = (page, Rect(v), solid);
        }
        return page;
    }

    // The file has straight alpha; the batch blends premultiplied. Decoded in strips straight into
    // the texture, so its pixels (9 MB for the main atlas) are never a managed array whose
    // allocation would bring a full collection; a form the strips do not read goes the framework's way.
    internal static Texture2D ReadPage(GraphicsDevice device, string png)
    {
        Texture2D? page = null;
        try
        {
            using var stream = new FileStream(png, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
            PngStrips.Read(stream, premultiply: true,
                (y, rows, rgba) => page!.SetData(0, new Rectangle(0, y, page.Width, rows), rgba, 0, page.Width * rows * 4),
                header => page = new Texture2D(device, header.Width, header.Height, false, SurfaceFormat.Color));
            return page!;
        }
        catch (InvalidDataException)
        {
            page?.Dispose();
            using var stream = File.OpenRead(png);
            return Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
        }
    }

    static Rectangle Rect(JsonElement v) =>
        new(v.GetProperty("x").GetInt32(), v.GetProperty("y").GetInt32(), v.GetProperty("w").GetInt32(), v.GetProperty("h").GetInt32());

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

    static (FontSystem?, FontSystem?) LoadFonts(string dir, FallbackFonts fallback)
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
        // Names can be in any script: glyphs the game's font lacks come from the fallback family
        // (added at the first text that needs it), and a glyph no font has shows as the
        // replacement mark rather than nothing.
        var boldSystem = fallback.NewGameFontSystem(File.ReadAllBytes(bold), IsBold(bold));
        return (boldSystem, regular == bold ? boldSystem : fallback.NewGameFontSystem(File.ReadAllBytes(regular), IsBold(regular)));
    }

    /// <summary>Draws the whole frame into whatever render target is set; the kept picture falls behind it.</summary>
    public void Draw()
    {
        drawList.Clear();
        RenderList.Collect(drawList);
        boundsCurrent = false;
        FindCovers();
        DrawWhole();
        drawList.Clear();
        keptBehind = true;
        damage.Drawn();
    }

    void DrawWhole()
    {
        var view = View();
        if (view.Width <= 0 || view.Height <= 0)
        {
            device.Clear(BarColour);
            return;
        }
        // Under an opaque backdrop over the whole view only the bars need their colour.
        int first = CoveredFrom(view);
        int from = first < 0 ? first : PrepareStill(first, view);
        if (first < 0) device.Clear(BarColour);
        else PaintBars(view);
        if (from > first)
        {
            device.ScissorRectangle = view;
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, null, clipToView);
            batch.Draw(prepared, view, view, Color.White);
            batch.End();
        }
        DrawList(view, null, from, drawList.Count);
    }

    // The still run that starts at first (an opaque graphic over the whole view) drawn into the
    // prepared picture, when what it shows differs from the last time; returns the run's end, or
    // first when there is no run worth a picture.
    int PrepareStill(int first, Rectangle view)
    {
        int end = first;
        while (end < drawList.Count && drawList[end] is SpriteRenderer { Still: true, ClipTo: null, picture: null }) end++;
        // A single picture costs as much to draw as its copy.
        if (end - first < 2) return first;
        var vp = device.Viewport;
        var key = new HashCode();
        key.Add(view);
        for (int i = first; i < end; i++)
        {
            var s = (SpriteRenderer)drawList[i];
            key.Add(SpriteSkin.Resolve(s));
            key.Add(PixelGrid.Anchor(s.transform.position));
            key.Add(PixelGrid.Size(s));
            key.Add(s.color);
        }
        int hash = key.ToHashCode();
        if (prepared != null && prepared.Width == vp.Width && prepared.Height == vp.Height && hash == preparedKey) return end;
        if (prepared != null && (prepared.Width != vp.Width || prepared.Height != vp.Height))
        {
            prepared.Dispose();
            prepared = null;
        }
        prepared ??= new RenderTarget2D(device, vp.Width, vp.Height, false, SurfaceFormat.Color, DepthFormat.None, 0,
            RenderTargetUsage.PreserveContents);
        var shown = device.GetRenderTargets();
        device.SetRenderTarget(prepared);
        DrawList(view, null, first, end);
        device.SetRenderTargets(shown);
        preparedKey = hash;
        return end;
    }

    // The bars beside the view, painted without touching the view.
    void PaintBars(Rectangle view)
    {
        var vp = device.Viewport;
        var whole = new Rectangle(0, 0, vp.Width, vp.Height);
        if (view == whole) return;
        device.ScissorRectangle = whole;
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, null, clipToView);
        if (view.Top > 0) batch.Draw(white, new Rectangle(0, 0, vp.Width, view.Top), BarColour);
        if (view.Bottom < vp.Height) batch.Draw(white, new Rectangle(0, view.Bottom, vp.Width, vp.Height - view.Bottom), BarColour);
        if (view.Left > 0) batch.Draw(white, new Rectangle(0, view.Top, view.Left, view.Height), BarColour);
        if (view.Right < vp.Width) batch.Draw(white, new Rectangle(view.Right, view.Top, vp.Width - view.Right, view.Height), BarColour);
        batch.End();
    }

    /// <summary>
    /// Collects the frame and finds what it changes against the kept picture; true when there is
    /// anything to redraw. <see cref="DrawChanges"/> then draws exactly that.
    /// </summary>
    public bool Prepare()
    {
        drawList.Clear();
        RenderList.Collect(drawList);
        var pp = device.PresentationParameters;
        if (kept != null && (kept.Width != pp.BackBufferWidth || kept.Height != pp.BackBufferHeight))
        {
            kept.Dispose();
            kept = null;
            damage.Invalidate();
        }
        // A back buffer of a new size holds nothing drawn yet.
        if ((pp.BackBufferWidth, pp.BackBufferHeight) != windowSize)
        {
            windowSize = (pp.BackBufferWidth, pp.BackBufferHeight);
            keptBehind = true;
        }
        var view = View();
        damage.Compare(drawList, new System.Drawing.Rectangle(view.X, view.Y, view.Width, view.Height), Camera.PixelsPerUnit, measure);
        boundsCurrent = true;
        // Found when the frame is drawn: most frames at rest are prepared and then not drawn.
        coversFound = false;
        long changed = 0;
        var changedRegions = damage.Regions;
        for (int i = 0; i < changedRegions.Count; i++) changed += (long)changedRegions[i].Width * changedRegions[i].Height;
        chooser.Choose(damage.Whole, changed, (long)view.Width * view.Height, Input.AnythingHeld);
        return damage.Changed;
    }

    /// <summary>
    /// Draws the prepared frame into the target that is set: while the changes are small, redraws
    /// them into the kept picture and shows that; else draws the frame whole, straight to the target.
    /// </summary>
    public void DrawChanges()
    {
        if (!coversFound) FindCovers();
        if (!chooser.Keep)
        {
            DrawWhole();
            keptBehind = true;
            damage.Drawn();
            return;
        }
        if (copy.Window != null && device.RenderTargetCount == 0)
        {
            DrawChangesInWindow();
            return;
        }
        if (kept == null)
        {
            // Made when first kept: a window that never rests holds no second frame.
            var pp = device.PresentationParameters;
            kept = new RenderTarget2D(device, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color,
                DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            keptBehind = true;
        }
        var shown = device.GetRenderTargets();
        device.SetRenderTarget(kept);
        copy.Bound();
        var view = View();
        if (damage.Whole || keptBehind)
        {
            DrawWhole();
            keptBehind = false;
        }
        else
        {
            // Each region starts from the bars' colour, as the whole frame does from its clear.
            // Indexed: enumerating the read-only view would box an enumerator every frame.
            var regions = damage.Regions;
            for (int i = 0; i < regions.Count; i++)
            {
                var d = regions[i];
                DrawList(new Rectangle(d.X, d.Y, d.Width, d.Height), BarColour);
            }
        }
        damage.Drawn();
        device.SetRenderTargets(shown);
        copy.Show(kept, toWindow: shown.Length == 0);
    }

    // The window's back buffer as the kept picture: the changes are drawn into it, and only they
    // are copied to the window (all of it when nothing changed: it may have been uncovered).
    void DrawChangesInWindow()
    {
        var pp = device.PresentationParameters;
        int width = pp.BackBufferWidth, height = pp.BackBufferHeight;
        var view = View();
        toPresent.Clear();
        if (damage.Whole || keptBehind)
        {
            DrawWhole();
            keptBehind = false;
            toPresent.Add(new Rectangle(0, 0, width, height));
        }
        else
        {
            var regions = damage.Regions;
            for (int i = 0; i < regions.Count; i++)
            {
                var d = regions[i];
                var area = new Rectangle(d.X, d.Y, d.Width, d.Height);
                DrawList(area, BarColour);
                toPresent.Add(area);
            }
            if (regions.Count == 0) toPresent.Add(new Rectangle(0, 0, width, height));
        }
        damage.Drawn();
    }

    readonly List<Rectangle> toPresent = new();
    long lastSwap, windowChanged;
    (int Width, int Height) swappedSize;
    // A window that changed its size or state may hand the driver a new buffer at any moment for
    // a while: until then every frame is swapped.
    const double SettleTime = 1;

    /// <summary>Told when the window changes size or state (full screen): frames are swapped until it settles.</summary>
    public void WindowChanged() => windowChanged = Stopwatch.GetTimestamp();
    // The framework frees the GL objects disposed since its last swaps only at a swap: a window
    // that keeps its picture in the back buffer still swaps this often, and then draws whole again.
    const double SwapEvery = 10;

    /// <summary>
    /// Shows a frame drawn into the window's kept back buffer by copying its changed rectangles;
    /// false when the frame is to be presented by a swap (the back buffer then holds no kept picture).
    /// </summary>
    public bool Present()
    {
        // A kept render target is untouched by the swap.
        if (copy.Window is not { } window) return false;
        var pp = device.PresentationParameters;
        var size = (pp.BackBufferWidth, pp.BackBufferHeight);
        // A new size is shown by a swap, at which the driver learns it.
        bool copied = toPresent.Count > 0 && size == swappedSize && Stopwatch.GetElapsedTime(lastSwap).TotalSeconds < SwapEvery
            && Stopwatch.GetElapsedTime(windowChanged).TotalSeconds >= SettleTime
            && window.Copy(toPresent, swappedSize.Width, swappedSize.Height);
        if (!copied)
        {
            // The kept back buffer is whole, so a swap shows it whole; after it, it is undefined.
            lastSwap = Stopwatch.GetTimestamp();
            swappedSize = size;
            keptBehind = true;
        }
        toPresent.Clear();
        return copied;
    }

    /// <summary>The kept picture when it is a render target of its own: the frame last shown by <see cref="DrawChanges"/> when <see cref="KeepsPicture"/>.</summary>
    public Texture2D? Kept => kept;

    /// <summary>The prepared frame goes through the kept picture (else <see cref="DrawChanges"/> draws it whole, straight to the target).</summary>
    public bool KeepsPicture => chooser.Keep;

    /// <summary>The kept picture is the window's back buffer rather than a render target of its own.</summary>
    public bool KeepsInWindow => copy.Window != null && device.RenderTargetCount == 0;

    /// <summary>
    /// Whether the window's back buffer holds the frame at the size the renderer draws (asked of
    /// the window system: a window that has not taken its new size yet holds something else).
    /// </summary>
    public bool WindowReadable()
    {
        var pp = device.PresentationParameters;
        return copy.Window?.WindowIs(pp.BackBufferWidth, pp.BackBufferHeight) == true;
    }

    /// <summary>The window's back buffer as drawn so far, read back for a capture (the caller disposes it).</summary>
    public Texture2D ReadWindowPicture()
    {
        var pp = device.PresentationParameters;
        var pixels = new Color[pp.BackBufferWidth * pp.BackBufferHeight];
        device.GetBackBufferData(pixels);
        var picture = new Texture2D(device, pp.BackBufferWidth, pp.BackBufferHeight);
        picture.SetData(pixels);
        return picture;
    }

    Rectangle View()
    {
        var vp = device.Viewport;
        return Rectangle.Intersect(new Rectangle((int)MathF.Round(Camera.ViewX), (int)MathF.Round(Camera.ViewY),
            (int)MathF.Round(Camera.ViewWidth), (int)MathF.Round(Camera.ViewHeight)), new Rectangle(0, 0, vp.Width, vp.Height));
    }

    // Draws the collected list inside area; with a fill, the area is first painted that colour and
    // only graphics whose bounds reach into it are drawn (the tracker's bounds of the same list).
    // What a later opaque graphic wholly hides is not drawn, and an opaque graphic over all the
    // area it reaches is drawn without blending: the same pixels, each shaded once.
    // Only the graphics from..to are drawn when from is given (not -1).
    void DrawList(Rectangle area, Color? fill, int from = -1, int to = int.MaxValue)
    {
        int first = from >= 0 ? from : CoveredFrom(area);
        to = Math.Min(to, drawList.Count);
        var scissor = area;
        device.ScissorRectangle = scissor;
        opaqueBatch = false;
        Begin();
        if (first < 0 && fill is Color f) batch.Draw(white, area, f);
        for (int i = Math.Max(first, 0); i < to; i++)
        {
            var g = drawList[i];
            if (fill != null && !Reaches(i, area))
            {
                if (g.ClipTo == null) continue;
                // A clipped run is drawn as one: skipped only when none of its graphics reaches the area.
                int end = ClippedRunEnd(i);
                bool any = false;
                for (int k = i + 1; k < end && !any; k++) any = Reaches(k, area);
                if (!any) { i = end - 1; continue; }
            }
            // A clipped run (the rows of a list) is one batch with its own scissor.
            var want = g.ClipTo == null ? area : Rectangle.Intersect(area, ScreenRect(g.ClipTo));
            if (want != scissor)
            {
                batch.End();
                scissor = want;
                device.ScissorRectangle = scissor;
                Begin();
            }
            if (scissor.Width <= 0 || scissor.Height <= 0)
            {
                if (g.ClipTo != null) i = ClippedRunEnd(i) - 1;
                continue;
            }
            if (g.ClipTo != null)
            {
                UseOpaque(false);
                i = DrawClippedRun(i) - 1;
                continue;
            }
            if (!BoundsIn(i, area, out var shown) || Hidden(i, to, shown)) continue;
            UseOpaque(!shown.IsEmpty && !coverAt[i].IsEmpty && coverAt[i].Contains(shown));
            Draw(i);
        }
        batch.End();
    }

    void Begin() => batch.Begin(SpriteSortMode.Deferred, opaqueBatch ? BlendState.Opaque : BlendState.AlphaBlend,
        SamplerState.LinearClamp, null, clipToView);

    void UseOpaque(bool opaque)
    {
        if (opaque == opaqueBatch) return;
        batch.End();
        opaqueBatch = opaque;
        Begin();
    }

    // The pixels of area a graphic can touch; false when they are not known (a text between
    // comparisons, drawn then) or there are none.
    bool BoundsIn(int index, Rectangle area, out Rectangle shown)
    {
        var g = drawList[index];
        shown = Rectangle.Empty;
        if (!boundsCurrent && g is TextRenderer) return true;
        var b = boundsCurrent ? damage.BoundsAt(index) : Measure(g);
        shown = Rectangle.Intersect(new Rectangle(b.X, b.Y, b.Width, b.Height), area);
        return shown.Width > 0 && shown.Height > 0;
    }

    // Under a later opaque graphic, before to, everywhere it shows: the prepared picture holds
    // its run whole, whatever is drawn over it afterwards.
    bool Hidden(int index, int to, Rectangle shown)
    {
        if (shown.IsEmpty) return false;
        for (int k = covers.Count - 1; k >= 0 && covers[k] > index; k--)
            if (covers[k] < to && coverAt[covers[k]].Contains(shown)) return true;
        return false;
    }

    // The last graphic whose opaque pixels cover the whole area (nothing before it shows there), or -1.
    int CoveredFrom(Rectangle area)
    {
        for (int k = covers.Count - 1; k >= 0; k--)
            if (coverAt[covers[k]].Contains(area)) return covers[k];
        return -1;
    }

    void FindCovers()
    {
        coversFound = true;
        covers.Clear();
        coverAt.Clear();
        regionAt.Clear();
        for (int i = 0; i < drawList.Count; i++)
        {
            (Texture2D? page, Rectangle src, Rectangle solid) region = default;
            if (drawList[i] is SpriteRenderer { picture: null } s && TryRegion(s, out var found)) region = found;
            regionAt.Add(region);
            var r = !Plain && region.page != null ? Cover((SpriteRenderer)drawList[i], region.src, region.solid) : Rectangle.Empty;
            coverAt.Add(r);
            if (!r.IsEmpty) covers.Add(i);
        }
    }

    // The screen pixels a sprite paints wholly opaque: its region's opaque rectangle, drawn at full
    // alpha, unrotated and unclipped, less the half texel filtering blends with what lies outside
    // it and a pixel for rounding. Empty for anything else.
    static Rectangle Cover(SpriteRenderer s, Rectangle region, Rectangle solid)
    {
        if (solid.IsEmpty || s.ClipTo != null || s.color.a < 1f || s.transform.rotationZ != 0) return Rectangle.Empty;
        var size = PixelGrid.Size(s);
        var src = Source(region, size);
        if (size.X <= 0 || size.Y <= 0 || src.Width <= 0 || src.Height <= 0) return Rectangle.Empty;
        float sx = size.X / src.Width, sy = size.Y / src.Height;
        var p = PixelGrid.Anchor(s.transform.position);
        float left = p.X - size.X / 2, top = p.Y - size.Y / 2;
        float u0 = Math.Max(0, solid.Left - (src.X - region.X)), u1 = Math.Min(src.Width, solid.Right - (src.X - region.X));
        float v0 = Math.Max(0, solid.Top - (src.Y - region.Y)), v1 = Math.Min(src.Height, solid.Bottom - (src.Y - region.Y));
        int x0 = (int)MathF.Ceiling(left + (u0 + 0.5f) * sx) + 1, x1 = (int)MathF.Floor(left + (u1 - 0.5f) * sx) - 1;
        int y0 = (int)MathF.Ceiling(top + (v0 + 0.5f) * sy) + 1, y1 = (int)MathF.Floor(top + (v1 - 0.5f) * sy) - 1;
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : Rectangle.Empty;
    }

    bool Reaches(int index, Rectangle area) =>
        damage.BoundsAt(index).IntersectsWith(new System.Drawing.Rectangle(area.X, area.Y, area.Width, area.Height));

    int ClippedRunEnd(int start)
    {
        var clip = drawList[start].ClipTo;
        int end = start;
        while (end < drawList.Count && drawList[end].ClipTo == clip) end++;
        return end;
    }

    // The pixels a graphic can touch: its rotated rectangle (or its text's extent) on screen, with a
    // pixel for filtering, inside its clip.
    System.Drawing.Rectangle Measure(Graphic g)
    {
        Rectangle r;
        if (g is TextRenderer t) r = TextBounds(t);
        else
        {
            var t0 = g.transform;
            var size = PixelGrid.Size(g);
            var p = PixelGrid.Anchor(t0.position);
            r = Rotated(p.X, p.Y, size.X / 2, size.Y / 2, size.X / 2, size.Y / 2, t0.rotationZ, 1);
        }
        if (g.ClipTo != null) r = Rectangle.Intersect(r, ScreenRect(g.ClipTo));
        return new System.Drawing.Rectangle(r.X, r.Y, r.Width, r.Height);
    }

    // The box around a rectangle that reaches left/up/right/down of (x, y) before turning by degrees about it.
    static Rectangle Rotated(float x, float y, float left, float up, float right, float down, float degrees, float margin)
    {
        float a = -MathHelper.ToRadians(degrees), c = MathF.Cos(a), s = MathF.Sin(a);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var (dx, dy) in (ReadOnlySpan<(float, float)>)[(-left, -up), (right, -up), (-left, down), (right, down)])
        {
            float px = x + dx * c - dy * s, py = y + dx * s + dy * c;
            x0 = MathF.Min(x0, px); y0 = MathF.Min(y0, py); x1 = MathF.Max(x1, px); y1 = MathF.Max(y1, py);
        }
        if (!float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1)) return Rectangle.Empty;
        int l = (int)MathF.Floor(x0 - margin), tp = (int)MathF.Floor(y0 - margin);
        return new Rectangle(l, tp, (int)MathF.Ceiling(x1 + margin) - l, (int)MathF.Ceiling(y1 + margin) - tp);
    }

    Rectangle TextBounds(TextRenderer t)
    {
        if (!Layout(t, out var font, out string text)) return Rectangle.Empty;
        try
        {
            var measured = font.MeasureString(text);
            int lines = 1;
            foreach (char ch in text) if (ch == '\n') lines++;
            float ox = t.Align switch { TextAlign.Left => 0, TextAlign.Right => measured.X, _ => measured.X / 2 };
            float oy = lines * font.LineHeight / 2f;
            var p = PixelGrid.Anchor(t.transform.position);
            // Glyphs may reach past the measured box (accents, tails, wide strokes): a margin of a
            // third of the line around it.
            float h = MathF.Max(measured.Y, lines * font.LineHeight);
            return Rotated(p.X, p.Y, ox, oy, measured.X - ox, h - oy, t.transform.rotationZ, 2 + font.LineHeight / 3f);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            return Rectangle.Empty;   // not drawn either
        }
    }

    void Draw(int index)
    {
        var g = drawList[index];
        if (g is SpriteRenderer s) DrawSprite(s, index);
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
        foreach (long key in runScratch) Draw(start + (int)(key & 0xFFFFFFFF));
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
        var size = PixelGrid.Size(s);
        if (size.X <= 0 || size.Y <= 0) return;
        var t = s.transform;
        var p = PixelGrid.Anchor(t.position);
        batch.Draw(texture, new Vector2(p.X, p.Y), new Rectangle(pic.X, pic.Y, pic.Width, pic.Height), Premultiplied(s.color),
            -MathHelper.ToRadians(t.rotationZ), new Vector2(pic.Width / 2f, pic.Height / 2f),
            new Vector2(size.X / pic.Width, size.Y / pic.Height), SpriteEffects.None, 0f);
    }

    // Creating the page inside a deferred batch is safe: nothing reaches the device before it flushes.
    bool LoadThemesFor(string name)
    {
        if (themesDir == null || !name.Contains('/')) return false;
        string dir = themesDir;
        themesDir = null;
        LoadAtlas(device, dir, "atlas", required: false);
        return true;
    }

    // A sprite the splash's page lacks (a first frame other than the splash's) brings the full
    // atlas; the page itself stays until LoadFullAtlas, as a batch may still draw from it.
    bool TakeFullAtlas()
    {
        if (fullAtlasDir == null) return false;
        string dir = fullAtlasDir;
        fullAtlasDir = null;
        LoadAtlas(device, dir, "atlas", required: true);
        return true;
    }

    void DrawSprite(SpriteRenderer s, int index)
    {
        if (s.picture != null) { DrawPicture(s, s.picture); return; }
        var region = regionAt[index];
        if (region.page == null) return;
        var size = PixelGrid.Size(s);
        var src = Source(region.src, size);
        if (size.X <= 0 || size.Y <= 0 || src.Width <= 0 || src.Height <= 0) return;
        var t = s.transform;
        var p = PixelGrid.Anchor(t.position);
        batch.Draw(region.page, new Vector2(p.X, p.Y), src, Premultiplied(s.color), -MathHelper.ToRadians(t.rotationZ),
            new Vector2(src.Width / 2f, src.Height / 2f), new Vector2(size.X / src.Width, size.Y / src.Height),
            SpriteEffects.None, 0f);
    }

    bool TryRegion(SpriteRenderer s, out (Texture2D page, Rectangle src, Rectangle solid) region)
    {
        region = default;
        string? name = SpriteSkin.Resolve(s);
        if (name == null) return false;
        if (regions.TryGetValue(name, out region) || (TakeFullAtlas() && regions.TryGetValue(name, out region))
            || (LoadThemesFor(name) && regions.TryGetValue(name, out region))) return true;
        if (reportedMissing.Add(name)) Debug.LogWarning("Sprite not in atlas: " + name + " (on " + s.gameObject.name + ")");
        // A theme's picture that is missing falls back to the sprite as named.
        return !ReferenceEquals(name, s.sprite) && regions.TryGetValue(s.sprite!, out region);
    }

    // A tiny region stretched over a large area (a plain panel from the 8-pixel white) would
    // blend in its atlas neighbours over half a texel, many pixels wide: its outer texels are left out.
    static Rectangle Source(Rectangle src, Vector2 size)
    {
        if (size.X > src.Width * 4 && src.Width > 2) src.Inflate(-1, 0);
        if (size.Y > src.Height * 4 && src.Height > 2) src.Inflate(0, -1);
        return src;
    }

    void DrawText(TextRenderer t)
    {
        try
        {
            if (!Layout(t, out var font, out string text)) return;
            var measured = font.MeasureString(text);
            int lines = 1;
            foreach (char ch in text) if (ch == '\n') lines++;
            float ox = t.Align switch { TextAlign.Left => 0, TextAlign.Right => measured.X, _ => measured.X / 2 };
            var origin = new Vector2(ox, lines * font.LineHeight / 2f);
            var p = PixelGrid.Anchor(t.transform.position);
            batch.DrawString(font, text, new Vector2(p.X, p.Y), Premultiplied(t.color),
                -MathHelper.ToRadians(t.transform.rotationZ), origin);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            // A text the font cannot lay out is skipped, never the frame.
            if (reportedText.Add(t.gameObject.name)) Debug.LogWarning("Text not drawn on " + t.gameObject.name + ": " + e.Message);
        }
    }

    // The font and the text as drawn: fitted to its width. False when nothing is drawn.
    bool Layout(TextRenderer t, out DynamicSpriteFont font, out string text)
    {
        font = null!;
        text = t.Shown;
        if (string.IsNullOrEmpty(text)) return false;
        // Before the text is measured: a glyph looked up before its font is there would stay the replacement mark.
        // The fallback family first: it stays ahead of the on-demand fonts, as it always was.
        if (!fallbackFonts.Loaded && fallbackFonts.Needs(text)) fallbackFonts.Load();
        if (!onDemand.Loaded && OnDemandFonts.Needs(text))
        {
            fallbackFonts.Load();
            onDemand.Load(boldFonts, regularFonts);
        }
        var system = t.Bold ? boldFonts : regularFonts;
        if (system == null) return false;
        int px = PixelGrid.FontPixels(t);
        if (px <= 0) return false;
        var cache = t.Bold ? boldBySize : regularBySize;
        font = Font(system, cache, px);
        if (t.MaxWidth > 0) (text, px) = Fit(t, system, cache, font, px);
        if (px != font.FontSize) font = Font(system, cache, px);
        return true;
    }

    static DynamicSpriteFont Font(FontSystem system, Dictionary<int, DynamicSpriteFont> cache, int px)
    {
        if (!cache.TryGetValue(px, out var font)) cache[px] = font = system.GetFont(px);
        return font;
    }

    /// <summary>
    /// The fitted form of a width-limited text (<see cref="TextFit"/>) at its pixel size, measured
    /// with the font it is drawn in; kept until the text, size or limit changes.
    /// </summary>
    (string, int) Fit(TextRenderer t, FontSystem system, Dictionary<int, DynamicSpriteFont> cache, DynamicSpriteFont font, int px)
    {
        var f = fitted.GetOrCreateValue(t);
        if (f.Px == px && f.MaxWidth == t.MaxWidth && f.MinScale == t.MinScale && ReferenceEquals(f.Source, t.Shown)) return (f.Result, f.ResultPx);
        return Refit(t, f, system, cache, font, px);
    }

    // Apart from Fit: the measuring closure captures the font, and a captured parameter costs its
    // method an object on every call, a steady frame's too.
    (string, int) Refit(TextRenderer t, FittedText f, FontSystem system, Dictionary<int, DynamicSpriteFont> cache, DynamicSpriteFont font, int px)
    {
        float maxPx = t.MaxWidth * MathF.Abs(t.transform.lossyScale.X) * Camera.PixelsPerUnit;
        f.Source = t.Shown;
        f.Px = px;
        f.MaxWidth = t.MaxWidth;
        f.MinScale = t.MinScale;
        var (text, scale) = TextFit.Fit(f.Source, maxPx, t.MinScale, s => font.MeasureString(s).X);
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
        kept?.Dispose();
        copy.Dispose();
        prepared?.Dispose();
        white.Dispose();
    }
}
