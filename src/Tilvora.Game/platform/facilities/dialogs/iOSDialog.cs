using Tilvora.Platform;
using VantorGame;

/// <summary>iOS has no native box here: every call is ignored.</summary>
public sealed class iOSDialog : IDialogInterface
{
    public void Show(string message, PlatformDialog.Type buttonType) { }
    public void Show(string title, string message, PlatformDialog.Type buttonType) { }
    public void SetButtonLabel(string positive) { }
    public void SetButtonLabel(string positive, string negative) { }
    public void Dismiss() { }
}
