using System.Globalization;

namespace Tilvora.WindowTests;

/// <summary>
/// Where the program will draw a named object, asked of the game's own layout: the scene is built
/// here, headless, at the default window's size, and <see cref="SceneMap"/> answers in that
/// window's pixels, which are a script's. A layout change therefore moves no window test.
/// </summary>
public static class ScenePoints
{
    const int Width = 540, Height = 960;
    static readonly object Gate = new();

    sealed class QuietLog : ILogSink { public void Write(LogLevel level, string message) { } }

    /// <summary>
    /// Script pixels ("X Y") of each of <paramref name="paths"/> in <paramref name="scene"/> over a
    /// store holding <paramref name="prefs"/>, after pressing the buttons at <paramref name="presses"/>
    /// in turn (each given a second to settle, as a script's waits do). Throws when a path finds
    /// no object or more than one.
    /// </summary>
    public static string[] Of(string scene, IReadOnlyDictionary<string, object>? prefs, string[] presses, params string[] paths)
    {
        lock (Gate)
        {
            var store = new MemoryPreferenceStore();
            foreach (var (key, value) in prefs ?? new Dictionary<string, object>())
            {
                if (value is int n) store.SetInt(key, n);
                else store.SetString(key, Convert.ToString(value, CultureInfo.InvariantCulture)!);
            }
            var dir = Directory.CreateTempSubdirectory("tilvora-layout-");
            try
            {
                Engine.Reset();
                Tilvora.Platform.Platform.Prefs = store;
                Tilvora.Platform.Platform.Log = new QuietLog();
                Tilvora.Platform.Platform.PersistentDataPath = dir.FullName;
                Camera.SetWindow(Width, Height);
                Tilvora.GameBoot.Start(scene);
                Settle();
                foreach (var press in presses)
                {
                    var button = SceneMap.Find(press).GetComponent<Button>() ?? throw new InvalidOperationException(press + " is no button");
                    button.Click();
                    Settle();
                }
                return paths.Select(p =>
                {
                    var at = SceneMap.ScreenPoint(p);
                    return FormattableString.Invariant($"{Math.Round(at.X)} {Math.Round(at.Y)}");
                }).ToArray();
            }
            finally
            {
                Engine.Reset();
                try { dir.Delete(true); } catch (IOException) { }
            }
        }
    }

    public static string At(string scene, string path, params string[] presses) => Of(scene, null, presses, path)[0];

    static void Settle()
    {
        for (int i = 0; i < 60; i++) Engine.Step(1f / 60f);
    }
}
