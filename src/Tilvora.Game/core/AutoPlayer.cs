using System.Numerics;
using Tilvora.Platform;

/// <summary>
/// Plays the game scene by itself through the pointer, as a player would: it picks a fitting
/// move (the most lines first, ties at random from its own seed), presses the piece in its slot,
/// drags it over the anchor, lets go, and waits for the board to settle. A finished game is
/// replayed at once. The headless bot, the benchmarks and the window's autoplay all drive it.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>One laid piece, as the bot saw it.</summary>
    public readonly record struct Move(int Type, int Cells, int X0, int Y0, int Lines);

    enum Phase { Choose, Press, Hold, Release, Settle }

    const int HoldFrames = 6;   // past the 0.05 s before the piece follows the pointer

    readonly Random rng;
    readonly int gamesWanted;
    readonly List<(Block piece, int x0, int y0, int lines)> options = new(64);
    Phase phase = Phase.Choose;
    Block? piece;
    // What was picked, kept apart from the object: a laid piece's object may carry the next set's type.
    int pieceUses, pieceType, pieceCells;
    Vector3 touch;
    int x0, y0, lines, frames;
    bool continuing;

    public AutoPlayer(int games, int seed)
    {
        gamesWanted = games;
        rng = new Random(seed);
    }

    /// <summary>The pointer for this frame, in window pixels.</summary>
    public Vector2 Pointer { get; private set; }
    public bool Down { get; private set; }
    public int GamesFinished { get; private set; }
    public int Moves { get; private set; }
    public long ScoreSum { get; private set; }
    public int BestScore { get; private set; }
    public bool Finished => GamesFinished >= gamesWanted;

    /// <summary>Raised in the frame a piece is let go where it fits, before the frame steps.</summary>
    public event Action<Move>? Releasing;
    /// <summary>Raised after the step in which the piece was written into the board.</summary>
    public event Action<Move>? Laid;
    /// <summary>Raised when a game has ended, with its score, before it is replayed.</summary>
    public event Action<int>? GameOver;

    /// <summary>Sets the pointer for the next frame; call before each step.</summary>
    public void BeforeStep()
    {
        var gm = GameManager.Instance;
        switch (phase)
        {
            case Phase.Choose:
                Down = false;
                var hud = UIManager.Instance;
                if (hud.gameOver != null && hud.gameOver.activeInHierarchy) { EndGame(gm, hud); return; }
                if (hud.welcome != null && hud.welcome.activeInHierarchy)
                {
                    // A saved game from an earlier run: continue it, as a player coming back would.
                    if (!continuing) { continuing = true; hud.OnContinueWelcomeButton(); }
                    return;
                }
                continuing = false;
                if (!Settled(gm) || !Choose(gm)) return;
                var c = piece!.originCenterBlockPos;
                SetPointer(c);
                Down = true;
                phase = Phase.Press;
                return;
            case Phase.Press:
                SetPointer(touch);
                frames = 0;
                phase = Phase.Hold;
                return;
            case Phase.Hold:
                if (++frames < HoldFrames) return;
                Down = false;
                phase = Phase.Release;
                Releasing?.Invoke(new Move(pieceType, pieceCells, x0, y0, lines));
                return;
        }
    }

    /// <summary>Notes what the step did; call after each step.</summary>
    public void AfterStep()
    {
        switch (phase)
        {
            case Phase.Press when GameManager.Instance.currSelectionBlock != piece:
                phase = Phase.Choose;   // the press missed (a panel took it): choose again
                return;
            case Phase.Release:
                if (GameManager.Instance.currSelectionBlock == piece) phase = Phase.Settle;   // hand-over next frame
                else Finish();
                return;
            case Phase.Settle:
                if (GameManager.Instance.currSelectionBlock == piece) return;
                Finish();
                return;
        }
    }

    void Finish()
    {
        var p = piece!;
        phase = Phase.Choose;
        // Sent back: still queued with the type it was picked with (a laid piece's object may already carry the next set's).
        if (!p.IsDestroyed && p.Uses == pieceUses && GameManager.Instance.listBlockQueue.Contains(p)) return;
        Moves++;
        Laid?.Invoke(new Move(pieceType, pieceCells, x0, y0, lines));
    }

    void EndGame(GameManager gm, UIManager hud)
    {
        GamesFinished++;
        ScoreSum += gm.score;
        BestScore = Math.Max(BestScore, gm.score);
        GameOver?.Invoke(gm.score);
        if (Finished) return;
        hud.DisplayGameOver(false);
        gm.ResetGame();
    }

    // Pieces are taken only from a resting queue, with no piece in hand.
    static bool Settled(GameManager gm) =>
        gm.currSelectionBlock == null && gm.listBlockQueue.Count > 0 &&
        (gm.parentsBlockQueue == null || gm.parentsBlockQueue.position == gm.QueueRestPosition);

    bool Choose(GameManager gm)
    {
        options.Clear();
        int most = 0;
        foreach (var b in gm.listBlockQueue)
        {
            for (int x = 0; x < GameManager.SIZE; x++)
            {
                for (int y = 0; y < GameManager.SIZE; y++)
                {
                    if (!gm.Fits(b.array, x, y)) continue;
                    int n = LinesIfLaid(gm, b, x, y);
                    if (n < most) continue;
                    if (n > most) { most = n; options.Clear(); }
                    options.Add((b, x, y, n));
                }
            }
        }
        if (options.Count == 0) return false;
        (piece, x0, y0, lines) = options[rng.Next(options.Count)];
        (pieceUses, pieceType, pieceCells) = (piece.Uses, piece.type, Cells(piece));
        touch = TouchForAnchor(piece, x0, y0);
        return true;
    }

    static int LinesIfLaid(GameManager gm, Block b, int x, int y) => gm.Model.Preview(b.type, x, y).Lines;

    static int Cells(Block b)
    {
        int n = 0;
        foreach (int v in b.array) if (v > 0) n++;
        return n;
    }

    /// <summary>The pointer that brings the held piece's matrix cell (0, 0) onto the centre of board cell (x0, y0).</summary>
    public static Vector3 TouchForAnchor(Block b, int x0, int y0)
    {
        var gm = b.mainGameScript ?? GameManager.Instance;
        float a = Config.CELL_SIZE * Config.CELL_SCALE_SELECTION * 0.5f;
        float cx = gm.botleftBoardPos.X + Config.CELL_SIZE * x0, cy = gm.botleftBoardPos.Y + Config.CELL_SIZE * y0;
        float px = cx - a, py = cy - a;
        const float oy = Block.LiftFromY;
        return new Vector3(px + Config.CELL_SIZE * b.w * 0.5f, (py - oy) / 1.3f + oy, 0);
    }

    void SetPointer(Vector3 world) => Pointer = Camera.WorldToScreenPoint(world);
}
