namespace Tilvora.Platform.Runtime;

/// <summary>
/// Coalesces the writes of a frame into one durable save, begun when the frame's step ends. The
/// host waits for it (<see cref="IPreferenceStore.WaitSaved"/>) before it shows the frame, so a
/// value the player has seen is on disk, while the frame's own work never waits for the disk.
/// A store that throws is reported once (and once more when it works again); the game goes on with
/// its values in memory and the next frame that writes tries again.
/// </summary>
public static class SaveSchedule
{
    static bool requested;
    static bool failing;

    /// <summary>Durable saves begun since the runtime was reset.</summary>
    public static long SavesBegun { get; private set; }

    /// <summary>True while written values wait for the end of the frame.</summary>
    public static bool Requested => requested;

    /// <summary>Asks for a durable save at the end of this frame.</summary>
    public static void Request() => requested = true;

    /// <summary>Begins the frame's save, if it wrote anything.</summary>
    public static void EndFrame()
    {
        if (!requested) return;
        requested = false;
        SavesBegun++;
        try
        {
            Platform.Prefs.BeginSave();
            if (failing) { failing = false; Debug.Log("Preferences saved again"); }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (!failing) Debug.LogError("Preferences could not be saved (" + e.Message + "); keeping them in memory and trying again at the next save");
            failing = true;
        }
    }

    /// <summary>Waits for the saves begun so far; the host calls it before it presents a frame.</summary>
    public static void WaitSaved()
    {
        try { Platform.Prefs.WaitSaved(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogError("Preferences could not be saved: " + e.Message); }
    }

    internal static void Reset() { requested = false; failing = false; SavesBegun = 0; }
}
