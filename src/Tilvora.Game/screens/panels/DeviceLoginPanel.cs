using Tilvora.Platform;

namespace Tilvora.Screens.Panels;

/// <summary>
/// Shows the short code and the address of a device login while the game waits for the player to
/// grant it in a browser; the player can open the address or give up.
/// </summary>
public sealed class DeviceLoginPanel : KeyboardPanel
{
    public TextRenderer? code;
    public TextRenderer? address;
    public TextRenderer? status;
    public Action? onCancel;
    string url = "";

    public static DeviceLoginPanel Open(string userCode, string verificationUrl, Action onCancel)
    {
        var canvas = UiBuilder.Canvas("DeviceLogin");
        var p = canvas.AddComponent<DeviceLoginPanel>();
        p.onCancel = onCancel;
        p.url = verificationUrl;
        var t = UiBuilder.Node("Content", UiBuilder.Overlay("Panel", canvas.transform, 0.7f).transform).transform;
        UiBuilder.HeadedCard(t, 100, 560, "LOG IN");
        UiBuilder.Text("Step1", t, "On your phone or computer, go to", 0, 245, 26, UiBuilder.SoftInk);
        p.address = UiBuilder.Text("Address", t, SafeText.Clean(verificationUrl), 0, 200, 30, UiBuilder.Ink);
        p.address.MaxWidth = 580;
        UiBuilder.Text("Step2", t, "and enter the code", 0, 150, 26, UiBuilder.SoftInk);
        p.code = UiBuilder.Text("Code", t, SafeText.Clean(userCode, 16), 0, 85, 64, UiBuilder.Ink);
        p.status = UiBuilder.Text("Status", t, "Waiting for you to log in…", 0, 25, 24, UiBuilder.SoftInk);
        UiBuilder.Button("CancelButton", t, "button_grey", -140, -80, 240, 88, p.Cancel, "CANCEL", 30);
        UiBuilder.Button("OpenButton", t, "button_blue", 140, -80, 240, 88, p.OpenAddress, "OPEN", 34);
        Layout.Panel(t.gameObject, besideAds: true);
        return p;
    }

    protected override void Update()
    {
        if (Input.UseKeyDown(Key.Escape)) Cancel();
    }

    public void OpenAddress() => Tilvora.Platform.Platform.Urls.Open(url);

    public void Cancel()
    {
        var cancel = onCancel;
        onCancel = null;
        Close();
        cancel?.Invoke();
    }

    /// <summary>Takes the panel down without reporting a cancel.</summary>
    public void Close()
    {
        onCancel = null;
        if (!gameObject.IsDestroyed) GameObject.Destroy(gameObject);
    }
}
