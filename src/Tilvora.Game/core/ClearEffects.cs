using System.Numerics;
using Tilvora.Platform;

/// <summary>
/// The picture of a clear, where it happens: each cleared line flashes, its cells burst into
/// sparks of their colour, the HUD's "+N" pop-up rises from the lines (the bonus shows once, where
/// it was earned), and the praise the sound names shows as a word. Two lines or more flash wider,
/// throw more sparks and show a bigger word. The texts are laid by <see cref="EffectLayout"/> so
/// they never cover each other or the HUD's texts. Everything is made once and reused, so a clear
/// frame allocates nothing here; the pop-up's text and fade stay the HUD's.
/// </summary>
public sealed class ClearEffects : Component
{
    const int Size = GameManager.SIZE;
    const int SparkCount = 160;
    // All over within the clear's own half second and a little: the board then reads as it is.
    const float FlashTime = 0.35f, SparkTime = 0.5f, RiseTime = 0.6f, PraiseTime = 0.62f;
    const float BonusRise = 0.6f, BonusPop = 1.09f, PraisePop = 1.15f;

    readonly SpriteRenderer[] flashes = new SpriteRenderer[2 * Size];
    readonly float[] flashAge = new float[2 * Size];
    readonly float[] flashWidth = new float[2 * Size];

    readonly SpriteRenderer[] sparks = new SpriteRenderer[SparkCount];
    readonly Vector2[] sparkVelocity = new Vector2[SparkCount];
    readonly float[] sparkAge = new float[SparkCount];
    readonly float[] sparkSize = new float[SparkCount];
    int nextSpark;

    TextRenderer? bonus, praise;
    float bonusAge = float.MaxValue, praiseAge = float.MaxValue;
    Vector3 bonusFrom;
    float bonusSize, praiseSize, bonusRise;
    readonly List<EffectLayout.Box> keep = new(8);
    Rgba praiseColour;

    Vector3 origin;
    GameManager? game;

    /// <summary>The praise word now shown, or null.</summary>
    public string? PraiseShown => praise != null && praise.gameObject.activeSelf ? praise.text : null;
    /// <summary>The rising bonus now shown, or null.</summary>
    public string? BonusShown => bonus != null && !bonus.IsDestroyed && bonus.gameObject.activeSelf ? bonus.text : null;
    /// <summary>Lines flashing now (rows 0..9, then columns as 10..19).</summary>
    public int FlashingLines { get { int n = 0; foreach (var f in flashes) if (f.gameObject.activeSelf) n++; return n; } }

    public static ClearEffects Create(GameManager game)
    {
        var go = new GameObject("ClearEffects");
        var e = go.AddComponent<ClearEffects>();
        e.game = game;
        e.origin = game.botleftBoardPos;
        e.Build(go.transform);
        return e;
    }

    void Build(Transform root)
    {
        for (int i = 0; i < flashes.Length; i++)
            flashes[i] = Sprite("Flash", root, Layers.Effects);
        for (int i = 0; i < sparks.Length; i++)
            sparks[i] = Sprite("Spark", root, Layers.Effects + 1);
        praise = Text("Praise", root);
        // The longest word stays on the board: drawn smaller, never cut.
        praise.MaxWidth = Config.CELL_SIZE * (Size - 0.5f);
        praise.ShrinkToFit = true;
    }

    static SpriteRenderer Sprite(string name, Transform parent, int layer)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = "white";
        r.Layer = layer;
        go.SetActive(false);
        return r;
    }

    static TextRenderer Text(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        var t = go.AddComponent<TextRenderer>();
        t.Layer = Layers.Effects + 2;
        go.SetActive(false);
        return t;
    }

    /// <summary>The word shown with a praise clip; none for a single line's plain clear sound.</summary>
    public static string? PraiseWord(string clip) => clip switch
    {
        "Nice" => "Nice!",
        "Good" => "Good!",
        "Great" => "Great!",
        "Super" => "Super!",
        "Fantastic" => "Fantastic!",
        "You_have_got_it" => "You've got it!",
        _ => null,
    };

    /// <summary>The board's cells, edge to edge.</summary>
    EffectLayout.Box Room()
    {
        float half = Config.CELL_SIZE / 2, side = Config.CELL_SIZE * Size;
        return new EffectLayout.Box(origin.X - half, origin.Y - half, origin.X - half + side, origin.Y - half + side);
    }

    // The pop-up lives on the HUD's canvas; its size is given in world units here.
    static void SetWorldSize(TextRenderer t, float world)
    {
        float s = MathF.Abs(t.transform.parent?.lossyScale.Y ?? 1);
        t.FontSize = s > 0 ? world / s : world;
    }

    Vector3 CellCentre(int x, int y) => new(origin.X + Config.CELL_SIZE * x, origin.Y + Config.CELL_SIZE * y, 0);

    /// <summary>Starts the effects of one clear: its rows and columns, the cells it animates and the praise clip; the HUD's pop-up already holds the bonus.</summary>
    public void Play(List<int> rows, List<int> cols, List<(int x, int y)> cells, string praiseClip)
    {
        int lines = rows.Count + cols.Count;
        bool big = lines >= 2;
        float boardLength = Config.CELL_SIZE * Size;
        var mid = CellCentre(0, 0) + new Vector3(boardLength / 2 - Config.CELL_SIZE / 2, boardLength / 2 - Config.CELL_SIZE / 2, 0);
        foreach (int y in rows) Flash(y, new Vector3(mid.X, CellCentre(0, y).Y, 0), horizontal: true, big);
        foreach (int x in cols) Flash(Size + x, new Vector3(CellCentre(x, 0).X, mid.Y, 0), horizontal: false, big);

        // Sparks: one a cell, two for a clear of several lines, in the colour the cell had.
        Vector3 sum = Vector3.Zero;
        foreach (var (x, y) in cells)
        {
            var c = CellCentre(x, y);
            sum += c;
            var hue = EffectColours.BrickHue(ColourOf(x, y));
            Spark(c, hue, 0);
            if (big) Spark(c, hue, 1);
        }
        var centre = cells.Count > 0 ? sum / cells.Count : mid;

        var room = Room();
        keep.Clear();
        UIManager.Instance.HudTextBoxes(keep);
        // The HUD's pop-up is the bonus: its text and fade are the HUD's, its place and size the lines'.
        bonus = UIManager.Instance.textAddScore;
        var bonusBox = default(EffectLayout.Box);
        bool bonusShown = bonus != null && !bonus.IsDestroyed && bonus.gameObject.activeInHierarchy;
        if (bonusShown)
        {
            bonusSize = big ? 0.62f : 0.46f;
            float w = bonusSize * 0.6f * bonus!.text.Length * BonusPop, h = bonusSize * BonusPop;
            var (start, rise) = EffectLayout.PlaceBonus(new Vector2(centre.X, centre.Y), w, h, BonusRise, room, keep);
            bonusFrom = new Vector3(start.X, start.Y, 0);
            bonusRise = rise;
            bonusBox = EffectLayout.Travel(start, rise, w, h);
            bonus.transform.position = bonusFrom;
            SetWorldSize(bonus, bonusSize);
            bonusAge = 0;
        }
        string? word = PraiseWord(praiseClip);
        if (praise != null && word != null)
        {
            praise.text = word;
            praiseSize = lines >= 4 ? 0.78f : lines >= 3 ? 0.68f : 0.58f;
            praiseColour = lines >= 3 ? EffectColours.BigPraiseText : EffectColours.PraiseText;
            float w = MathF.Min(praiseSize * 0.6f * word.Length, praise.MaxWidth) * PraisePop, h = praiseSize * PraisePop;
            var at = EffectLayout.PlacePraise(w, h, room, bonusShown ? bonusBox : default, keep);
            praise.transform.position = new Vector3(at.X, at.Y, 0);
            praise.gameObject.SetActive(true);
            praiseAge = 0;
            StepPraise();
        }
        StepAll(0);
    }

    int ColourOf(int x, int y)
    {
        var sr = game?.spriteBoard[x, y];
        string? s = sr?.sprite;
        return s != null && s.Length == 6 && s.StartsWith("brick", StringComparison.Ordinal) && char.IsAsciiDigit(s[5]) ? s[5] - '0' : 1;
    }

    void Flash(int index, Vector3 at, bool horizontal, bool big)
    {
        var f = flashes[index];
        float length = Config.CELL_SIZE * Size, thick = Config.CELL_SIZE * (big ? 1.25f : 1.05f);
        f.transform.position = at;
        f.Size = horizontal ? new Vector2(length, thick) : new Vector2(thick, length);
        flashWidth[index] = big ? 0.6f : 0.35f;
        f.transform.localScale = Vector3.One;
        f.gameObject.SetActive(true);
        flashAge[index] = 0;
    }

    void Spark(Vector3 at, Rgba hue, int k)
    {
        int i = nextSpark;
        nextSpark = (nextSpark + 1) % SparkCount;
        var s = sparks[i];
        // A spread from the cell's place, different for each spark but the same in every run.
        float angle = (i * 2.399963f) + k * 1.3f;
        float speed = 0.8f + (i * 37 % 11) * 0.08f;
        sparkVelocity[i] = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed + 0.8f);
        sparkSize[i] = Config.CELL_SIZE * (0.28f + (i * 13 % 5) * 0.04f);
        s.transform.position = at;
        s.transform.localScale = Vector3.One;
        s.Size = new Vector2(sparkSize[i], sparkSize[i]);
        s.color = hue;
        s.gameObject.SetActive(true);
        sparkAge[i] = 0;
    }

    protected override void Update() => StepAll(Time.deltaTime);

    void StepAll(float dt)
    {
        for (int i = 0; i < flashes.Length; i++)
        {
            var f = flashes[i];
            if (!f.gameObject.activeSelf) continue;
            flashAge[i] += dt;
            float p = flashAge[i] / FlashTime;
            if (p >= 1) { f.gameObject.SetActive(false); continue; }
            var c = EffectColours.ClearFlash;
            f.color = c.WithAlpha(c.a * (1 - p) * (1 - p));
            float grow = 1 + flashWidth[i] * p;
            bool horizontal = f.Size.X > f.Size.Y;
            f.transform.localScale = horizontal ? new Vector3(1, grow, 1) : new Vector3(grow, 1, 1);
        }
        for (int i = 0; i < sparks.Length; i++)
        {
            var s = sparks[i];
            if (!s.gameObject.activeSelf) continue;
            sparkAge[i] += dt;
            float p = sparkAge[i] / SparkTime;
            if (p >= 1) { s.gameObject.SetActive(false); continue; }
            sparkVelocity[i] += new Vector2(0, -4f * dt);
            var v = sparkVelocity[i];
            s.transform.position += new Vector3(v.X * dt, v.Y * dt, 0);
            float k = 1 - p;
            s.transform.localScale = new Vector3(k, k, 1);
            s.color = s.color.WithAlpha(MathF.Min(1, 2 * k));
        }
        if (bonus != null && !bonus.IsDestroyed && bonus.gameObject.activeSelf && bonusAge < RiseTime)
        {
            bonusAge += dt;
            float p = MathF.Min(1, bonusAge / RiseTime);
            float rise = 1 - (1 - p) * (1 - p);
            bonus.transform.position = bonusFrom + new Vector3(0, bonusRise * rise, 0);
            float pop = p < 0.15f ? 0.7f + 2.6f * p : BonusPop - 0.09f * MathF.Min(1, (p - 0.15f) / 0.2f);
            SetWorldSize(bonus, bonusSize * pop);
        }
        if (praise != null && praise.gameObject.activeSelf && dt > 0)
        {
            praiseAge += dt;
            StepPraise();
        }
    }

    void StepPraise()
    {
        if (praise == null) return;
        float p = praiseAge / PraiseTime;
        if (p >= 1) { praise.gameObject.SetActive(false); return; }
        // Pops in past full size, settles, holds, then fades while drifting up a little.
        float scale = p < 0.12f ? 0.4f + 6.25f * p : p < 0.22f ? 1.15f - 1.5f * (p - 0.12f) : 1f;
        praise.FontSize = praiseSize * scale;
        praise.color = praiseColour.WithAlpha(p < 0.7f ? 1 : 1 - (p - 0.7f) / 0.3f);
    }
}
