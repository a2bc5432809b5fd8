using System.Globalization;

namespace Tilvora.WindowTests;

/// <summary>
/// Where the program will draw a named object, asked of the game's own layout: the scene is built
/// here, headless, at the default window's size, and <see cref="SceneMap"/> answers in that
/// window's pixels, which are a script's. A layout change therefore moves no window test.
/// </summary>
public static class ScenePoints
{
    /// <summary>An object's middle and its rectangle in script pixels; written in a script it is its middle, "X Y".</summary>
    public readonly record struct Spot(int X, int Y, int Left, int Top, int Right, int Bottom)
    {
        public override string ToString() => X.ToString(CultureInfo.InvariantCulture) + " " + Y.ToString(CultureInfo.InvariantCulture);
    }

    const int Width = 540, Height = 960;
    static readonly object Gate = new();

    sealed class QuietLog : ILogSink { public void Write(LogLevel level, string message) { } }

    /// <summary>
    /// Script pixels ("X Y") of each of <paramref name="paths"/> in <paramref name="scene"/> over a
    /// store holding <paramref name="prefs"/>, once <paramref name="prepare"/> (pressing buttons
    /// with <see cref="Press"/>, opening a panel or an advertisement) has had a second to settle,
    /// as a script's waits give it. Throws when a path finds no object or more than one.
    /// </summary>
    public static Spot[] Of(string scene, string[] paths, IReadOnlyDictionary<string, object>? prefs = null, Action? prepare = null)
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
                if (prepare != null)
                {
                    prepare();
                    Settle();
                }
                return paths.Select(p =>
                {
                    var (l, t, r, b) = SceneMap.ScreenRect(p);
                    static int Px(float v) => (int)MathF.Round(v);
                    return new Spot(Px((l + r) / 2), Px((t + b) / 2), Px(l), Px(t), Px(r), Px(b));
                }).ToArray();
            }
            finally
            {
                Engine.Reset();
                try { dir.Delete(true); } catch (IOException) { }
            }
        }
    }

    public static Spot At(string scene, string path) => Of(scene, [path])[0];


    /// <summary>
    /// A drag that picks up the piece of <paramref name="type"/> in queue slot <paramref name="slot"/>
    /// and holds it where the game's follow rule puts its cell (0, 0) on board cell (x, y), still
    /// held: the script goes on with its own "up".
    /// </summary>
    public static string HoldOver(int type, int slot, int x, int y)
    {
        var (from, to) = DragEnds(type, slot, x, y);
        static string At(System.Numerics.Vector2 p) => FormattableString.Invariant($"{MathF.Round(p.X)} {MathF.Round(p.Y)}");
        var a = from + (to - from) * 0.3f;
        var b = from + (to - from) * 0.7f;
        return $"down {At(from)}\nmove {At(a)}\nmove {At(b)}\nmove {At(to)}\nmove {At(to)}\n";
    }

    /// <summary>The drag of <see cref="HoldOver"/>, let go there: a piece that fits is laid on (x, y).</summary>
    public static string Lay(int type, int slot, int x, int y) => HoldOver(type, slot, x, y) + "wait 0.1\nup\n";

    // The slot's middle, where the press picks the piece up, and the finger's end point, both in script pixels.
    static (System.Numerics.Vector2 from, System.Numerics.Vector2 to) DragEnds(int type, int slot, int x, int y)
    {
        (System.Numerics.Vector2, System.Numerics.Vector2) ends = default;
        Of(GameProgram.GameScene, [], prepare: () =>
        {
            var game = GameManager.Instance;
            var piece = game.listBlockQueue.SingleOrDefault(b => b.queueBlockIndex == slot)
                ?? throw new InvalidOperationException("no queue slot " + slot);
            piece.setType(type, slot);
            var start = piece.originCenterBlockPos;
            ends = (Camera.WorldToScreenPoint(start), Camera.WorldToScreenPoint(game.FingerFor(piece, x, y)));
        });
        return ends;
    }

    /// <summary>The middles of the cells of a piece of <paramref name="type"/> waiting in queue slot <paramref name="slot"/>, in script pixels.</summary>
    public static (int x, int y)[] TrayCells(int type, int slot)
    {
        var cells = new List<(int, int)>();
        Of(GameProgram.GameScene, [], prepare: () =>
        {
            var piece = GameManager.Instance.listBlockQueue.SingleOrDefault(b => b.queueBlockIndex == slot)
                ?? throw new InvalidOperationException("no queue slot " + slot);
            piece.setType(type, slot);
            ScenePoints.Settle();
            foreach (var cell in piece.listSprite)
            {
                if (cell == null) continue;
                var p = Camera.WorldToScreenPoint(cell.transform.position);
                cells.Add(((int)MathF.Round(p.X), (int)MathF.Round(p.Y)));
            }
        });
        return cells.Count > 0 ? [.. cells] : throw new InvalidOperationException($"a piece of type {type} shows no cell in slot {slot}");
    }

    /// <summary>Clicks the button at <paramref name="path"/> and lets a second pass.</summary>
    public static void Press(string path)
    {
        var button = SceneMap.Find(path).GetComponent<Button>() ?? throw new InvalidOperationException(path + " is no button");
        button.Click();
        Settle();
    }


    /// <summary>Steps frames of 1/60 s, letting real time pass for answers from workers, until <paramref name="done"/>; throws after 10 s.</summary>
    public static void SettleUntil(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException("still waiting for " + what + " after 10 s");
            Engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps the headless scene <paramref name="seconds"/> in frames of 1/60 s.</summary>
    public static void Settle(float seconds = 1)
    {
        for (int i = 0; i < seconds * 60; i++) Engine.Step(1f / 60f);
    }
}
