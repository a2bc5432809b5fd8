using Tilvora.Platform;
using VantorGame;

/// <summary>
/// The message box drawn in the game's own window, in its style: a question or notice on a card
/// over a dimmed screen, answered by pointer, keys or pad (or by a script's answers). It logs and
/// answers exactly as the native box did, so the caller's actions and every log reader stay as
/// they were. The native box remains for the one notice given before a window exists.
/// </summary>
public sealed class GameDialog(Queue<bool>? scriptAnswers = null) : IDialogInterface
{
    string positiveLabel = "OK", negativeLabel = "Cancel";
    DialogPanel? open;
    bool? answered;

    public void Show(string message, PlatformDialog.Type buttonType) => Show("", message, buttonType);

    public void Show(string title, string message, PlatformDialog.Type buttonType)
    {
        Debug.Log("Dialog: " + title + " | " + message);
        Close();
        answered = null;
        bool twoButtons = buttonType == PlatformDialog.Type.OKCancel;
        open = DialogPanel.Open(title, message, positiveLabel, twoButtons ? negativeLabel : null, Answer);
        // The answer reaches the caller at the start of the next frame, as a native box's does.
        DialogReports.Await(() =>
        {
            bool? a = answered ?? (scriptAnswers is { Count: > 0 } ? scriptAnswers.Dequeue() : null);
            if (a == null) return null;
            answered = null;
            Close();
            return a;
        });
    }

    void Answer(bool positive)
    {
        answered = positive;
        // Gone at once, so a second press in the same frame finds nothing to answer.
        Close();
    }

    void Close()
    {
        if (open != null && !open.IsDestroyed) open.Close();
        open = null;
    }

    public void SetButtonLabel(string positive) => positiveLabel = positive;

    public void SetButtonLabel(string positive, string negative)
    {
        positiveLabel = positive;
        negativeLabel = negative;
    }

    public void Dismiss()
    {
        Close();
        answered = null;
        DialogReports.CancelAwait();
    }
}
