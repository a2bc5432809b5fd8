using System.Runtime.InteropServices;

namespace Tilvora.Desktop;

/// <summary>
/// Sleeping on SDL's event queue: a quiet window waits there instead of stepping, and any input,
/// window event or work posted from another thread ends the wait at once.
/// </summary>
static class SdlEvents
{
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

    // int SDL_WaitEventTimeout(SDL_Event*, int) and int SDL_PushEvent(SDL_Event*).
    static readonly nint wait = SdlLibrary.Export("SDL_WaitEventTimeout");
    static readonly nint push = SdlLibrary.Export("SDL_PushEvent");

    /// <summary>Whether a wait can be ended by input; without it a window must not sleep past a frame.</summary>
    public static bool CanWait => wait != 0 && push != 0;

    /// <summary>Waits until an event is queued or the time is up; the event stays queued for the framework.</summary>
    public static unsafe void Wait(int milliseconds)
    {
        // The answer needs no check: 0 (time up or an error) and 1 (an event) both end the wait,
        // and the frame loop steps either way.
        if (wait != 0 && milliseconds > 0) ((delegate* unmanaged[Cdecl]<void*, int, int>)wait)(null, milliseconds);
    }

    // int SDL_AddEventWatch(SDL_EventFilter, void*): called with every event as it is queued.
    static readonly nint addWatch = SdlLibrary.Export("SDL_AddEventWatch");
    static volatile bool exposed;
    static bool watching;

    /// <summary>Starts telling when the window is shown again or uncovered (<see cref="TakeExposed"/>), where SDL can.</summary>
    public static unsafe void WatchExposure()
    {
        if (watching || addWatch == 0) return;
        watching = true;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, byte*, int>, nint, void>)addWatch)(&OnEvent, 0);
    }

    /// <summary>Whether the window was shown, uncovered or restored since the last call.</summary>
    public static bool TakeExposed()
    {
        if (!exposed) return false;
        exposed = false;
        return true;
    }

    // SDL_WindowEvent: its type (SDL_WINDOWEVENT) at 0, the window event's own kind at byte 12.
    const uint SdlWindowEvent = 0x200;
    const byte Shown = 1, Exposed = 3, Restored = 9;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static unsafe int OnEvent(nint userData, byte* ev)
    {
        if (*(uint*)ev == SdlWindowEvent && ev[12] is Shown or Exposed or Restored) exposed = true;
        return 1;
    }

    /// <summary>Ends a wait from any thread (an event the framework ignores).</summary>
    public static unsafe void Wake()
    {
        if (push == 0) return;
        var ev = new UserEvent { Type = SdlUserEvent };
        // A refused push (a full queue) needs nothing more: a full queue wakes the wait anyway.
        _ = ((delegate* unmanaged[Cdecl]<UserEvent*, int>)push)(&ev);
    }
}
