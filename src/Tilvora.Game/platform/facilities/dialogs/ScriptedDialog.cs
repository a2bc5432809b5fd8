using System.Collections.Concurrent;

namespace Tilvora.Platform.Facilities;

/// <summary>
/// A box answered by a script instead of a player: logged when shown, then closed by the
/// first answer in <paramref name="answers"/>, taken on a later frame; with none it stays open.
/// </summary>
public sealed class ScriptedDialog(Queue<bool> answers) : IDialogInterface
{
    public void Show(string message, PlatformDialog.Type buttonType) => Show("", message, buttonType);

    public void Show(string title, string message, PlatformDialog.Type buttonType)
    {
        Debug.Log("Dialog: " + title + " | " + message);
        DialogReports.Await(() => answers.Count > 0 ? answers.Dequeue() : null);
    }

    public void SetButtonLabel(string positive) { }
    public void SetButtonLabel(string positive, string negative) { }
    public void Dismiss() => DialogReports.CancelAwait();
}
