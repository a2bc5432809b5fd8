using Tilvora.Platform;

namespace Tilvora.Tests;

/// <summary>A platform dialog that writes down every call; <see cref="OnShow"/> lets a test answer inside Show.</summary>
public sealed class RecordingDialog : IDialogInterface
{
    public List<string> Calls { get; } = new();
    public Action? OnShow { get; set; }

    /// <summary>Makes a fresh recording dialog the host's, for components created from now on.</summary>
    public static RecordingDialog Install()
    {
        var d = new RecordingDialog();
        Tilvora.Platform.Platform.Dialog = d;
        return d;
    }

    public void Show(string message, PlatformDialog.Type buttonType) { Calls.Add($"Show({message},{buttonType})"); OnShow?.Invoke(); }
    public void Show(string title, string message, PlatformDialog.Type buttonType) { Calls.Add($"Show({title},{message},{buttonType})"); OnShow?.Invoke(); }
    public void SetButtonLabel(string positive) => Calls.Add($"Label({positive})");
    public void SetButtonLabel(string positive, string negative) => Calls.Add($"Label({positive},{negative})");
    public void Dismiss() => Calls.Add("Dismiss");
}
