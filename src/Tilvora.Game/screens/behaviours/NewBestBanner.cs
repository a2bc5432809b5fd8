using System.Numerics;
using Tilvora.Platform;

/// <summary>
/// "New best!" under the HUD score: pops in, holds, fades. The board says when, once a game;
/// this only shows it.
/// </summary>
public sealed class NewBestBanner : Component
{
    public const string Text = "New best!";
    const float ShowTime = 1.8f, FontSize = 40;

    TextRenderer? text;
    float age = float.MaxValue;

    public bool Showing => text != null && text.gameObject.activeSelf;
    /// <summary>The text, shown or not: its place is kept free for it.</summary>
    public TextRenderer? Label => text;
    /// <summary>The most the text grows as it pops in.</summary>
    public const float LargestScale = 1.15f;

    /// <summary>A hidden banner under <paramref name="canvas"/>, at (x, y) in reference pixels.</summary>
    public static NewBestBanner Create(Transform canvas, float x, float y)
    {
        var go = UiBuilder.Node("NewBest", canvas, x, y);
        var b = go.AddComponent<NewBestBanner>();
        b.text = UiBuilder.Text("Text", go.transform, Text, 0, 0, FontSize, EffectColours.NewBest);
        b.text.gameObject.SetActive(false);
        return b;
    }

    public void Show()
    {
        if (text == null) return;
        text.gameObject.SetActive(true);
        age = 0;
        Step();
    }

    protected override void Update()
    {
        if (!Showing) return;
        age += Time.deltaTime;
        Step();
    }

    void Step()
    {
        var t = text!;
        float p = age / ShowTime;
        if (p >= 1) { t.gameObject.SetActive(false); return; }
        float s = p < 0.08f ? 0.5f + 8.1f * p : p < 0.16f ? 1.15f - 1.9f * (p - 0.08f) : 1f;
        t.transform.localScale = new Vector3(s, s, 1);
        t.color = EffectColours.NewBest.WithAlpha(p < 0.78f ? 1 : 1 - (p - 0.78f) / 0.22f);
    }
}
