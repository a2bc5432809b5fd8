using System.Numerics;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// Builds the real game scene and plays it frame by frame through the pointer, as a player would.
/// Points are world points; they are turned into window pixels of the 540 x 960 view.
/// </summary>
public sealed class GameSceneDriver
{
    public const float Dt = 1f / 60f;

    /// <summary>Every clip the game scene plays, so each request reaches the recording device.</summary>
    public static readonly string[] ClipNames =
    {
        "background", "click", "tap_object", "lay_object", "clear_1_row", "Super", "Nice", "Great",
        "Good", "Fantastic", "You_have_got_it", "game_over",
    };

    Vector2 pointer = new(270, 100);
    bool down;

    public TestWorld World { get; }
    public MemoryPreferenceStore Prefs => World.Prefs;
    public RecordingAudio Audio => World.Audio;
    public GameManager Game => GameManager.Instance;
    public UIManager Hud => UIManager.Instance;

    GameSceneDriver(TestWorld world) { World = world; }

    /// <summary>A fresh runtime and store, the store prepared by <paramref name="store"/>, then the scene started.</summary>
    public static GameSceneDriver Start(int seed = 1, Action<MemoryPreferenceStore>? store = null)
    {
        var world = TestWorld.Reset(ClipNames.Select(n => new AudioClip(n, 0.3f)).ToArray());
        store?.Invoke(world.Prefs);
        var d = new GameSceneDriver(world);
        d.Load(seed);
        return d;
    }

    /// <summary>Quits and relaunches on the same store: a new runtime, the scene built again.</summary>
    public void Restart(int seed = 2)
    {
        Engine.Reset();
        Tilvora.Platform.Platform.Prefs = Prefs;
        Tilvora.Platform.Platform.Audio = Audio;
        Tilvora.Platform.Platform.Log = World.Log;
        Load(seed);
    }

    void Load(int seed)
    {
        GameRandom.Seed(seed);
        Camera.SetWindow(540, 960);
        Scenes.RegisterAll();
        Engine.LoadSceneNow("GameScene");
        down = false;
        Step(); // components start in the first frame
    }

    public static Vector2 ToPixels(Vector2 world) => Camera.WorldToScreenPoint(new Vector3(world.X, world.Y, 0));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Input.SetPointer(pointer.X, pointer.Y, down);
            Engine.Step(Dt);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Wait(float seconds) => Step((int)MathF.Ceiling(seconds / Dt) + 1);

    /// <summary>Answers the native dialog now showing; the answer acts in the frame this steps.</summary>
    public void Answer(bool positive)
    {
        DialogReports.Post(positive);
        Step();
    }

    /// <summary>Pause's REPLAY as a player who confirms it: the press, then yes to its question.</summary>
    public void ReplayFromPause()
    {
        Hud.OnPauseReplayButton();
        Answer(true);
    }

    public void Press(Vector2 world) { pointer = ToPixels(world); down = true; Step(); }
    public void MoveTo(Vector2 world, int frames = 1) { pointer = ToPixels(world); Step(frames); }
    public void Release() { down = false; Step(); }

    /// <summary>
    /// The window pixel of a UI point given in the canvas's reference pixels (720 x 1280, origin at
    /// the centre, y up), worked out from the layout alone so it checks the transforms it goes through.
    /// </summary>
    public static Vector2 UiPixel(float x, float y) => new(270 + 0.75f * x, 480 - 0.75f * y);

    public void PressPixel(Vector2 pixel) { pointer = pixel; down = true; Step(); }
    public void MovePixel(Vector2 pixel, int frames = 1) { pointer = pixel; Step(frames); }

    /// <summary>A press and a release on the same window pixel, one frame each.</summary>
    public void Tap(Vector2 pixel) { PressPixel(pixel); Release(); }

    /// <summary>
    /// The finger point that brings the held piece's matrix cell (0, 0) onto the centre of board
    /// cell (x0, y0): the inverse of the follow rule (centred horizontally, lifted 1.3 times).
    /// </summary>
    public static Vector2 TouchForAnchor(Block b, int x0, int y0)
    {
        var f = GameManager.Instance.FingerFor(b, x0, y0);
        return new Vector2(f.X, f.Y);
    }

    /// <summary>Picks the piece up at its slot centre, holds it at <paramref name="touch"/>, lets go; ends after the release frame.</summary>
    public void DragTo(Block b, Vector2 touch)
    {
        var c = b.originCenterBlockPos;
        Press(new Vector2(c.X, c.Y));
        MoveTo(touch, 8); // past the 0.05 s before the follow starts
        Release();
    }

    public void Drag(Block b, int x0, int y0) => DragTo(b, TouchForAnchor(b, x0, y0));

    /// <summary>A whole move: the drag, the hand-over frame, and the clearing and refill after it.</summary>
    public void Lay(Block b, int x0, int y0)
    {
        int uses = b.Uses;
        Drag(b, x0, y0);
        Wait(0.8f);
        // A move that lays nothing would let the test go on from a board it did not mean: a piece
        // sent back is still waiting in its slot with its type (a laid one's object may be dealt again).
        if (Game.listBlockQueue.Contains(b) && !b.gameObject.IsDestroyed && b.Uses == uses)
            throw new InvalidOperationException($"the piece of type {b.type} was not laid at ({x0}, {y0})");
    }

    /// <summary>Presses and lets go of a key: down for one frame, up the next.</summary>
    public void Key(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>Presses and lets go of a gamepad button, as <see cref="Key"/> does.</summary>
    public void Pad(PadButton button)
    {
        Input.SetPadButton(button, true);
        Step();
        Input.SetPadButton(button, false);
        Step();
    }

    /// <summary>
    /// Picks the piece of <paramref name="slot"/> by its number key and walks it with the arrows to
    /// anchor (x0, y0). Throws when the keys do not hold that piece or cannot bring it there.
    /// </summary>
    public void AimByKeys(int slot, int x0, int y0)
    {
        Key(Tilvora.Platform.UI.Key.D1 + slot);
        if (!Game.HeldByKeys || Game.currSelectionBlock!.queueBlockIndex != slot)
            throw new InvalidOperationException($"key {slot + 1} did not pick the piece of slot {slot}");
        WalkTo(x0, y0);
    }

    /// <summary>Walks the keyboard-held piece with the arrows to (x0, y0); throws when it cannot get there.</summary>
    public void WalkTo(int x0, int y0)
    {
        for (int guard = 0; Game.KeyCursor != (x0, y0); guard++)
        {
            var (x, y) = Game.KeyCursor;
            var k = x < x0 ? Tilvora.Platform.UI.Key.Right : x > x0 ? Tilvora.Platform.UI.Key.Left
                : y < y0 ? Tilvora.Platform.UI.Key.Up : Tilvora.Platform.UI.Key.Down;
            Key(k);
            if (Game.KeyCursor == (x, y) || guard > 40)
                throw new InvalidOperationException($"the arrows cannot bring the piece from ({x}, {y}) to ({x0}, {y0})");
        }
    }

    /// <summary>Writes the board model by hand and draws the cells as the model holds them.</summary>
    public void SetBoard(Func<int, int, int> cell)
    {
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                int v = Game.boardData[x, y] = cell(x, y);
                var sr = Game.spriteBoard[x, y];
                if (sr == null) continue;
                sr.sprite = v < 0 ? "Empty" : Config.BrickSpriteForType(v);
                sr.gameObject.SetActive(v >= 0);
                sr.color = Rgba.White;
                sr.transform.localScale = Vector3.One;
            }
        }
    }

    /// <summary>Re-types the queued pieces in their slots, as the dealer's re-roll does.</summary>
    public void SetQueue(params int[] types)
    {
        var q = Game.listBlockQueue;
        Assert.Equal(types.Length, q.Count);
        for (int k = 0; k < types.Length; k++) q[k].setType(types[k], q[k].queueBlockIndex);
    }

    public Block Piece(int slot) => Game.listBlockQueue.Single(b => b.queueBlockIndex == slot);

    public SpriteRenderer Cell(int x, int y) => Game.spriteBoard[x, y]!;

    /// <summary>How many times an effect or music of that name was started.</summary>
    public int Played(string clip) => Audio.Of(clip).Sum(v => v.Plays);

    /// <summary>Every clip started since the <paramref name="fromPlay"/>th play (<c>Audio.Played.Count</c>), in order.</summary>
    public List<string> PlayedSince(int fromPlay) => Audio.Played.Skip(fromPlay).Select(c => c.name).ToList();

    /// <summary>The queue as dealt: each piece with the count of types its object has carried, so a set dealt again differs.</summary>
    public List<(Block piece, int uses)> Dealt() => Game.listBlockQueue.Select(b => (b, b.Uses)).ToList();

    public int LiveChildren(Transform t) => t.Children.Count(c => !c.gameObject.IsDestroyed);

    public int[,] BoardCopy() => (int[,])Game.boardData.Clone();

    /// <summary>A board from rows written top first: '.' empty, a digit the type id.</summary>
    public static Func<int, int, int> Picture(params string[] rowsTopFirst) =>
        (x, y) => rowsTopFirst[9 - y][x] == '.' ? -1 : rowsTopFirst[9 - y][x] - '0';
}
