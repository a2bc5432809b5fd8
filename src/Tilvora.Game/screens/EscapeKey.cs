using System.Collections;
using Tilvora.Platform;

/// <summary>
/// Hands the Esc key to its scene's handler. It reads the key after every component's update,
/// so a handler that used Esc first this frame (a piece held by keyboard goes back) keeps it.
/// </summary>
public sealed class EscapeKey : Component
{
    /// <summary>The wait of a panel button: a panel asked for opens this long after the press.</summary>
    public const float Settle = 0.5f;

    public Action? onEscape;
    double quietUntil = double.NegativeInfinity;

    protected override void OnEnable() => StartCoroutine(Watch());

    IEnumerator Watch()
    {
        while (true)
        {
            yield return WaitForInput.NextFrame;
            // Ignored until the last press has shown its panel, so holding or repeating Esc acts once.
            if (Time.unscaledTime < quietUntil) continue;
            if (!Input.UseKeyDown(Key.Escape)) continue;
            quietUntil = Time.unscaledTime + Settle;
            onEscape?.Invoke();
        }
    }
}
