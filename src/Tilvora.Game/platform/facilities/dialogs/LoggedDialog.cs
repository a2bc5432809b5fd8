using System.Collections.Concurrent;

namespace Tilvora.Platform.Facilities;

/// <summary>A box that is written to the log and never answered: headless runs and tests.</summary>
public sealed class LoggedDialog : IDialogInterface
{
    public void Show(string message, PlatformDialog.Type buttonType) => Show("", message, buttonType);
    public void Show(string title, string message, PlatformDialog.Type buttonType) =>
        Debug.Log("Dialog: " + title + " | " + message);
    public void SetButtonLabel(string positive) { }
    public void SetButtonLabel(string positive, string negative) { }
    public void Dismiss() { }
}
