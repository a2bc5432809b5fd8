using System.Runtime.InteropServices;

namespace Tilvora.Desktop;

/// <summary>
/// Sleeping on SDL's event queue: a quiet window waits there instead of stepping, and any input,
/// window event or work posted from another thread ends the wait at once.
/// </summary>
static class SdlEvents
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int WaitEventTimeoutFn(IntPtr ev, int timeoutMs);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int PushEventFn(ref UserEvent ev);

    // SDL_UserEvent inside the 56-byte SDL_Event union.
    [StructLayout(LayoutKind.Sequential, Size = 56)]
    struct UserEvent
    {
        public uint Type;
        public uint Timestamp;
        public uint WindowId;
        public int Code;
        public IntPtr Data1, Data2;
    }

    const uint SdlUserEvent = 0x8000;

    static readonly WaitEventTimeoutFn? wait = SdlLibrary.Function<WaitEventTimeoutFn>("SDL_WaitEventTimeout");
    static readonly PushEventFn? push = SdlLibrary.Function<PushEventFn>("SDL_PushEvent");

    /// <summary>Whether a wait can be ended by input; without it a window must not sleep past a frame.</summary>
    public static bool CanWait => wait != null && push != null;

    /// <summary>Waits until an event is queued or the time is up; the event stays queued for the framework.</summary>
    public static void Wait(int milliseconds)
    {
        if (wait != null && milliseconds > 0) wait(IntPtr.Zero, milliseconds);
    }

    /// <summary>Ends a wait from any thread (an event the framework ignores).</summary>
    public static void Wake()
    {
        if (push == null) return;
        var ev = new UserEvent { Type = SdlUserEvent };
        push(ref ev);
    }
}
