using System.Numerics;
using Tilvora.Platform;

/// <summary>
/// The score board of a game that set a new best: the board is titled "NEW BEST!", stars and
/// bricks burst in waves from behind its lower edge and flutter down around it for a few seconds,
/// and the score beats gently. The pieces are drawn behind the card, so they fill its
/// surroundings and never cover its buttons. Made with the board, shown each time such a game
/// ends, hidden otherwise.
/// </summary>
public sealed class RecordCelebration : Component
{
    public const string Title = "NEW BEST!";
    const int PieceCount = 72, Waves = 3;
    const float WaveGap = 0.9f, PieceLife = 2.4f, BeatTime = 0.9f;

    /// <summary>How long the celebration moves after the board shows.</summary>
    public const float Duration = (Waves - 1) * WaveGap + PieceLife;

    TextRenderer? title, score;
    string plainTitle = "";
    Rgba plainColour;
    Vector3 scoreRest;
    SpriteRenderer? card;
    Vector2 cardHalf, cardCentre;
    readonly SpriteRenderer[] pieces = new SpriteRenderer[PieceCount];
    readonly Vector2[] velocity = new Vector2[PieceCount];
    readonly float[] spin = new float[PieceCount];
    float age = float.MaxValue;
    bool showing;

    public bool Showing => showing;
    /// <summary>Pieces in the air now.</summary>
    public int PiecesShown { get { int n = 0; foreach (var p in pieces) if (p.gameObject.activeSelf) n++; return n; } }

    /// <summary>
    /// A hidden celebration under <paramref name="root"/>, a node made before the board's card so
    /// its pieces draw behind it; <paramref name="card"/> is the card they burst around.
    /// </summary>
    public static RecordCelebration Create(GameObject root, SpriteRenderer card, TextRenderer title, TextRenderer score)
    {
        var c = root.AddComponent<RecordCelebration>();
        c.title = title;
        c.plainTitle = title.text;
        c.plainColour = title.color;
        c.score = score;
        c.scoreRest = score.transform.localScale;
        c.card = card;
        for (int i = 0; i < PieceCount; i++)
        {
            bool star = (i / Waves) % 3 == 0;
            var img = UiBuilder.Image("Confetti", root.transform, star ? "star" : Config.BrickSprite(1 + i % 9), 0, 0, star ? 38 : 24, star ? 38 : 24);
            img.gameObject.SetActive(false);
            c.pieces[i] = img;
            c.spin[i] = (i % 2 == 0 ? 1 : -1) * (160 + i * 17 % 220);
        }
        return c;
    }

    public void Show()
    {
        if (title == null || score == null) return;
        showing = true;
        // Read as the board shows: an arrangement may have laid the card again since it was built.
        if (card != null)
        {
            cardHalf = card.Size / 2;
            var at = transform.InverseTransformPoint(card.transform.position);
            cardCentre = new Vector2(at.X, at.Y);
        }
        title.text = Title;
        title.color = EffectColours.RecordTitle;
        foreach (var p in pieces) p.gameObject.SetActive(false);
        age = 0;
        Step(0);
    }

    public void Hide()
    {
        showing = false;
        age = float.MaxValue;
        if (title != null) { title.text = plainTitle; title.color = plainColour; }
        foreach (var p in pieces) p.gameObject.SetActive(false);
        if (score != null) score.transform.localScale = scoreRest;
    }

    protected override void Update()
    {
        if (showing && age < Duration + 1) Step(Time.deltaTime);
    }

    void Step(float dt)
    {
        float before = age;
        age += dt;
        // Each wave throws its share of the pieces from behind the card.
        for (int w = 0; w < Waves; w++)
        {
            float at = w * WaveGap;
            if ((before < at || (dt == 0 && at == 0)) && age >= at) Throw(w);
        }
        if (score != null)
        {
            float beat = age < 3 * BeatTime ? 1 + 0.08f * MathF.Abs(MathF.Sin(MathF.PI * age / BeatTime)) : 1;
            score.transform.localScale = scoreRest * beat;
        }
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (!piece.gameObject.activeSelf) continue;
            float life = age - (i % Waves) * WaveGap;
            float p = life / PieceLife;
            if (p >= 1) { piece.gameObject.SetActive(false); continue; }
            // Out, then a slow fall with a sway, as paper does.
            velocity[i] += new Vector2(0, -300 * dt);
            if (velocity[i].Y < -200) velocity[i] = new Vector2(velocity[i].X * 0.98f, -200);
            var v = velocity[i];
            float sway = 40 * MathF.Sin(life * 5 + i);
            piece.transform.localPosition += new Vector3((v.X + sway) * dt, v.Y * dt, 0);
            piece.transform.localRotationZ += spin[i] * dt;
            piece.color = Rgba.White.WithAlpha(p < 0.75f ? 1 : 1 - (p - 0.75f) / 0.25f);
        }
    }

    void Throw(int wave)
    {
        for (int i = wave; i < PieceCount; i += Waves)
        {
            var p = pieces[i];
            int k = i / Waves;
            // Spread along the card's lower edge, each piece its own way, the same at every show;
            // they pop out from behind it and flutter down through the space below it (the card
            // may stand close under the top of the screen, and its sides leave little room).
            float along = (k * 0.618f) % 1;
            float x = cardCentre.X + (along - 0.5f) * cardHalf.X * 2.1f;
            float y = cardCentre.Y - cardHalf.Y + 30;
            p.transform.localPosition = new Vector3(x, y, 0);
            p.transform.localRotationZ = 0;
            p.color = Rgba.White;
            p.gameObject.SetActive(true);
            velocity[i] = new Vector2((along - 0.5f) * 360 + ((i * 37) % 9 - 4) * 14, 40 - (i * 53 % 11) * 30);
        }
    }
}
