namespace Tilvora.Platform.Runtime;

/// <summary>
/// Yield this, like null, to go on next frame, from a sequence that acts only on input: such a
/// sequence keeps no window awake, since input itself wakes it.
/// </summary>
public sealed class WaitForInput
{
    public static readonly WaitForInput NextFrame = new();
    WaitForInput() { }
}
