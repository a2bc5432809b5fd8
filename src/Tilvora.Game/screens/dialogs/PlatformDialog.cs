using Tilvora.Platform;
using VantorGame;

/// <summary>
/// Facade over the platform's own message box: stores the caller's actions and runs the one
/// for the button the platform reports on the object named "PlatformDialog".
/// </summary>
public sealed class PlatformDialog : Component, IDialogReceiver
{
    /// <summary>Button layout; its integer value is what the platform side receives.</summary>
    public enum Type
    {
        SubmitOnly = 0,
        OKCancel = 1,
    }

    static PlatformDialog? instance;

    public Action? positiveDelegate;
    public Action? negativeDelegate;
    /// <summary>Taken from the host when the component is created.</summary>
    public IDialogInterface dialog = Tilvora.Platform.Platform.Dialog;

    /// <summary>
    /// The one dialog component; created on first use. It never searches the scene, so the
    /// platform's reports always reach the object this class made.
    /// </summary>
    public static PlatformDialog Instance
    {
        get
        {
            if (!SceneLookup.IsLive(instance))
                instance = new GameObject(DialogReports.ReceiverName).AddComponent<PlatformDialog>();
            return instance!;
        }
    }

    public static void Show(string title, string message, Type buttonType, Action? positiveDelegate, Action? negativeDelegate = null)
    {
        var d = Store(buttonType, positiveDelegate, negativeDelegate);
        d.dialog.Show(title, Secrets.Mask(message), buttonType);
    }

    public static void Show(string message, Type buttonType, Action? positiveDelegate, Action? negativeDelegate = null)
    {
        var d = Store(buttonType, positiveDelegate, negativeDelegate);
        d.dialog.Show(Secrets.Mask(message), buttonType);
    }

    /// <summary>A one-button box runs its action however the platform reports it closed.</summary>
    static PlatformDialog Store(Type buttonType, Action? positiveDelegate, Action? negativeDelegate)
    {
        var d = Instance;
        d.positiveDelegate = positiveDelegate;
        d.negativeDelegate = buttonType == Type.SubmitOnly ? positiveDelegate : negativeDelegate;
        return d;
    }

    public static void SetButtonLabel(string positive, string? negative = "")
    {
        var d = Instance;
        if (string.IsNullOrEmpty(negative)) d.dialog.SetButtonLabel(positive);
        else d.dialog.SetButtonLabel(positive, negative);
    }

    /// <summary>Closes the box; the stored actions stay until the next Show.</summary>
    public static void Dismiss() => Instance.dialog.Dismiss();

    // Cleared before running so that an action which shows the next dialog keeps that
    // dialog's action, and one that throws still runs only once.
    public void OnPositive(string data)
    {
        var action = positiveDelegate;
        positiveDelegate = null;
        action?.Invoke();
    }

    public void OnNegative(string data)
    {
        var action = negativeDelegate;
        negativeDelegate = null;
        action?.Invoke();
    }
}
