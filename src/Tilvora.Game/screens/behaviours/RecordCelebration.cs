using System.Numerics;
using Tilvora.Platform;

/// <summary>
/// The score board of a game that set a new best: a "NEW BEST!" ribbon over the best row, stars
/// and bricks bursting from the score, and the score beating gently. Made once under the board,
/// shown each time such a game ends, hidden otherwise.
/// </summary>
public sealed class RecordCelebration : Component
{
    public const string RibbonText = "NEW BEST!";
    const int PieceCount = 28;
    const float BurstTime = 1.6f, BeatTime = 0.9f;

    GameObject? ribbon;
    TextRenderer? score;
    Vector3 scoreRest;
    readonly SpriteRenderer[] pieces = new SpriteRenderer[PieceCount];
    readonly Vector2[] velocity = new Vector2[PieceCount];
    readonly float[] spin = new float[PieceCount];
    float age = float.MaxValue;

    public bool Showing => ribbon != null && ribbon.activeSelf;

    /// <summary>A hidden celebration on <paramref name="board"/>: the ribbon at <paramref name="ribbonY"/>, the burst from the score text.</summary>
    public static RecordCelebration Create(Transform board, TextRenderer score, float ribbonY)
    {
        var go = UiBuilder.Node("Record", board);
        var c = go.AddComponent<RecordCelebration>();
        c.score = score;
        c.scoreRest = score.transform.localScale;
        var ribbon = UiBuilder.Node("Ribbon", go.transform, 0, ribbonY);
        UiBuilder.Image("Band", ribbon.transform, "sign_nomoves", 0, 0, 360, 102, EffectColours.RecordRibbon);
        UiBuilder.Text("Text", ribbon.transform, RibbonText, 0, 6, 40);
        c.ribbon = ribbon;
        ribbon.SetActive(false);
        var sp = score.transform.localPosition;
        for (int i = 0; i < PieceCount; i++)
        {
            bool star = i % 3 == 0;
            var img = UiBuilder.Image("Confetti", go.transform, star ? "star" : Config.BrickSprite(1 + i % 9), sp.X, sp.Y, star ? 34 : 22, star ? 34 : 22);
            img.gameObject.SetActive(false);
            c.pieces[i] = img;
            c.spin[i] = (i % 2 == 0 ? 1 : -1) * (180 + i * 17 % 200);
        }
        return c;
    }

    public void Show()
    {
        if (ribbon == null || score == null) return;
        ribbon.SetActive(true);
        ribbon.transform.localScale = new Vector3(0.3f, 0.3f, 1);
        var sp = score.transform.localPosition;
        ResetVelocities();
        foreach (var p in pieces)
        {
            p.gameObject.SetActive(true);
            p.transform.localPosition = sp;
            p.transform.localRotationZ = 0;
            p.color = Rgba.White;
        }
        age = 0;
    }

    public void Hide()
    {
        age = float.MaxValue;
        ribbon?.SetActive(false);
        foreach (var p in pieces) p.gameObject.SetActive(false);
        if (score != null) score.transform.localScale = scoreRest;
    }

    protected override void Update()
    {
        if (!Showing) return;
        float dt = Time.deltaTime;
        age += dt;
        // The ribbon pops in; the score beats, then rests.
        float r = MathF.Min(1, age / 0.25f);
        float rs = r < 1 ? 0.3f + 0.9f * r : 1.2f - 0.2f * MathF.Min(1, (age - 0.25f) / 0.15f);
        ribbon!.transform.localScale = new Vector3(rs, rs, 1);
        if (score != null)
        {
            float beat = age < 3 * BeatTime ? 1 + 0.08f * MathF.Abs(MathF.Sin(MathF.PI * age / BeatTime)) : 1;
            score.transform.localScale = scoreRest * beat;
        }
        float p = age / BurstTime;
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (!piece.gameObject.activeSelf) continue;
            if (p >= 1) { piece.gameObject.SetActive(false); continue; }
            velocity[i] += new Vector2(0, -900 * dt);
            var v = velocity[i];
            piece.transform.localPosition += new Vector3(v.X * dt, v.Y * dt, 0);
            piece.transform.localRotationZ += spin[i] * dt;
            piece.color = Rgba.White.WithAlpha(p < 0.7f ? 1 : 1 - (p - 0.7f) / 0.3f);
        }
    }

    // Thrown out and up from the score, each piece its own way, the same at every show.
    void ResetVelocities()
    {
        for (int i = 0; i < PieceCount; i++)
        {
            float angle = i * 2.399963f;
            float speed = 380 + (i * 53 % 7) * 45;
            velocity[i] = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed * 0.8f + 260);
        }
    }
}
