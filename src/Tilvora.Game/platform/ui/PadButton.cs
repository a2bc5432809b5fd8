namespace Tilvora.Platform.UI;

/// <summary>Gamepad buttons as the host reports them; the runtime maps each onto a <see cref="Key"/>.</summary>
public enum PadButton
{
    A, B, X, Y, Start, Back, LeftShoulder, RightShoulder, DPadUp, DPadDown, DPadLeft, DPadRight,
}
