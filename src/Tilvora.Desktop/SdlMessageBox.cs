using System.Runtime.InteropServices;
using Tilvora.Platform;

namespace Tilvora.Desktop;

/// <summary>
/// The native message box of SDL2, the library MonoGame's desktop window already runs on.
/// The box is modal and blocks until answered; the answer is posted for the next frame.
/// Title and message are passed to SDL as plain UTF-8 text and nowhere else.
/// </summary>
public sealed class SdlMessageBox(Func<IntPtr> parentWindow) : IDialogInterface
{
    const uint InformationFlag = 0x40;
    const uint ReturnKeyDefault = 0x1, EscapeKeyDefault = 0x2;
    const int PositiveId = 1, NegativeId = 0;
    /// <summary>SDL's X11 box never wraps, so a long line would run off the screen.</summary>
    const int WrapColumn = 56;

    string positiveLabel = "OK";
    string negativeLabel = "Cancel";

    public void Show(string message, PlatformDialog.Type buttonType) => Show("", message, buttonType);

    public void Show(string title, string message, PlatformDialog.Type buttonType)
    {
        bool? answer = Sdl.Functions is { } sdl ? Ask(sdl, title, message, buttonType) : null;
        if (answer is bool positive) DialogReports.Post(positive);
        else Debug.Log("Dialog: " + title + " | " + message); // no box: it stays unanswered
    }

    const uint VideoSubsystem = 0x20;

    /// <summary>
    /// A box with no game window behind it, for a program about to leave: SDL's video is brought
    /// up for it (without it SDL finds no way to draw the box) and shut down after.
    /// </summary>
    public static unsafe void ShowAlone(string title, string message)
    {
        var init = (delegate* unmanaged[Cdecl]<uint, int>)SdlLibrary.Export("SDL_Init");
        if (init == null || init(VideoSubsystem) != 0)
        {
            Debug.LogError("Message box could not be shown: no display");
            return;
        }
        try { new SdlMessageBox(() => IntPtr.Zero).Show(title, message, PlatformDialog.Type.SubmitOnly); }
        finally
        {
            var quit = (delegate* unmanaged[Cdecl]<void>)SdlLibrary.Export("SDL_Quit");
            if (quit != null) quit();
        }
    }

    public void SetButtonLabel(string positive) => positiveLabel = positive;

    public void SetButtonLabel(string positive, string negative)
    {
        positiveLabel = positive;
        negativeLabel = negative;
    }

    /// <summary>Nothing to close: a box is only open inside its own blocking Show.</summary>
    public void Dismiss() { }

    bool? Ask(Sdl sdl, string title, string message, PlatformDialog.Type buttonType)
    {
        var strings = new List<IntPtr>();
        IntPtr Utf8(string s) { var p = Marshal.StringToCoTaskMemUTF8(s); strings.Add(p); return p; }
        IntPtr buttons = IntPtr.Zero;
        try
        {
            var list = buttonType == PlatformDialog.Type.SubmitOnly
                ? new[] { new ButtonData(ReturnKeyDefault | EscapeKeyDefault, PositiveId, Utf8(positiveLabel)) }
                : new[]
                {
                    new ButtonData(ReturnKeyDefault, PositiveId, Utf8(positiveLabel)),
                    new ButtonData(EscapeKeyDefault, NegativeId, Utf8(negativeLabel)),
                };
            int size = Marshal.SizeOf<ButtonData>();
            buttons = Marshal.AllocCoTaskMem(size * list.Length);
            for (int i = 0; i < list.Length; i++) Marshal.StructureToPtr(list[i], buttons + i * size, false);

            var data = new MessageBoxData
            {
                flags = InformationFlag,
                window = parentWindow(),
                title = Utf8(title),
                message = Utf8(OperatingSystem.IsLinux() ? Wrap(message, WrapColumn) : message),
                numbuttons = list.Length,
                buttons = buttons,
            };
            int rc = sdl.ShowMessageBox(ref data, out int pressed);
            if (rc < 0 && data.window != IntPtr.Zero)
            {
                // A parent the box cannot attach to should not cost the player the box.
                data.window = IntPtr.Zero;
                rc = sdl.ShowMessageBox(ref data, out pressed);
            }
            if (rc < 0)
            {
                Debug.LogError("Message box could not be shown: " + sdl.LastError());
                return null;
            }
            // Closing the box by its window frame counts as the negative answer.
            return pressed == PositiveId;
        }
        finally
        {
            if (buttons != IntPtr.Zero) Marshal.FreeCoTaskMem(buttons);
            foreach (var p in strings) Marshal.FreeCoTaskMem(p);
        }
    }

    /// <summary>Breaks lines longer than <paramref name="column"/> at spaces; a longer word stays whole.</summary>
    internal static string Wrap(string text, int column)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                if (line.Length > 0 && line.Length + 1 + word.Length > column)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }
                else if (line.Length > 0) line.Append(' ');
                line.Append(word);
            }
            lines.Add(line.ToString());
        }
        return string.Join('\n', lines);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct ButtonData(uint flags, int buttonid, IntPtr text)
    {
        public uint flags = flags;
        public int buttonid = buttonid;
        public IntPtr text = text;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MessageBoxData
    {
        public uint flags;
        public IntPtr window;
        public IntPtr title;
        public IntPtr message;
        public int numbuttons;
        public IntPtr buttons;
        public IntPtr colorScheme;
    }

    /// <summary>The two SDL functions the box needs.</summary>
    sealed class Sdl
    {
        readonly nint show, getError;

        Sdl(nint show, nint error) { this.show = show; getError = error; }

        // int SDL_ShowMessageBox(const SDL_MessageBoxData*, int* buttonid)
        public unsafe int ShowMessageBox(ref MessageBoxData data, out int buttonid)
        {
            int pressed = 0;
            int rc;
            fixed (MessageBoxData* d = &data)
                rc = ((delegate* unmanaged[Cdecl]<MessageBoxData*, int*, int>)show)(d, &pressed);
            buttonid = pressed;
            return rc;
        }

        // const char* SDL_GetError(void)
        public unsafe string LastError() => Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<nint>)getError)()) ?? "";

        static readonly Lazy<Sdl?> functions = new(Load);
        public static Sdl? Functions => functions.Value;

        static Sdl? Load()
        {
            nint show = SdlLibrary.Export("SDL_ShowMessageBox");
            nint error = SdlLibrary.Export("SDL_GetError");
            if (show != 0 && error != 0) return new Sdl(show, error);
            Debug.LogError("Message boxes unavailable: SDL2 has no message box");
            return null;
        }
    }
}
