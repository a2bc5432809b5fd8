using System.Numerics;

public partial class GameManager
{
    // ---- keyboard and gamepad play: the same pick, follow, ghost and release as a drag ----

    /// <summary>True while a piece is held by the keys (picked with 1 to 3 or Tab, not yet laid).</summary>
    public bool HeldByKeys => heldBy == Holder.Keys && currSelectionBlock != null;

    /// <summary>The anchor the keys aim at, or (-1, -1) before the first keyboard pick.</summary>
    public (int x, int y) KeyCursor => (keyX, keyY);

    /// <summary>
    /// Picks the piece of a queue slot by key; a piece held by the pointer or the keys goes back
    /// first. False when there is no such piece or a laid piece is still being written.
    /// </summary>
    public bool PickByKeys(int slot)
    {
        Block? b = null;
        foreach (var q in listBlockQueue) if (q.queueBlockIndex == slot) { b = q; break; }
        if (b == null) return false;
        var held = currSelectionBlock;
        if (held != null)
        {
            if (heldBy == Holder.None) return false;
            if (held == b && heldBy == Holder.Keys) return true;
            ReturnHeldPiece();
        }
        var (x, y) = KeyStart(b);
        AimKeys(b, x, y);
        Pick(b, Holder.Keys);
        return true;
    }

    /// <summary>Picks a slot's piece by the keys already aimed at anchor (x, y): a replayed move, travelling there from its slot.</summary>
    public bool PickAt(int slot, int x, int y)
    {
        keyX = x;
        keyY = y;
        return PickByKeys(slot);
    }

    /// <summary>
    /// Where a piece picked by key starts: the place nearest the last aim (the board's centre at
    /// first) where it fits, so it never starts as "does not fit"; the centre when it fits nowhere.
    /// </summary>
    public (int x, int y) KeyStart(Block b)
    {
        int cx = (SIZE - b.w) / 2, cy = (SIZE - b.h) / 2;
        int fromX = keyX < 0 ? cx : Math.Clamp(keyX, 0, SIZE - b.w), fromY = keyY < 0 ? cy : Math.Clamp(keyY, 0, SIZE - b.h);
        int bestX = cx, bestY = cy, best = int.MaxValue;
        for (int y = 0; y <= SIZE - b.h; y++)
        {
            for (int x = 0; x <= SIZE - b.w; x++)
            {
                int d = (x - fromX) * (x - fromX) + (y - fromY) * (y - fromY);
                if (d >= best || !Fits(b.array, x, y)) continue;
                best = d;
                bestX = x;
                bestY = y;
            }
        }
        return (bestX, bestY);
    }

    /// <summary>The next (or previous) queued piece by slot, wrapping; the first or last when none is held.</summary>
    public bool CycleByKeys(int direction)
    {
        if (listBlockQueue.Count == 0) return false;
        var slots = new List<int>(3);
        foreach (var q in listBlockQueue) slots.Add(q.queueBlockIndex);
        slots.Sort();
        int at = HeldByKeys ? slots.IndexOf(currSelectionBlock!.queueBlockIndex) : -1;
        int next = at < 0 ? (direction > 0 ? 0 : slots.Count - 1) : (at + direction + slots.Count) % slots.Count;
        return PickByKeys(slots[next]);
    }

    /// <summary>Moves the keyboard-held piece by whole cells, its shape kept on the board.</summary>
    public void MoveByKeys(int dx, int dy)
    {
        if (!HeldByKeys) return;
        AimKeys(currSelectionBlock!, keyX + dx, keyY + dy);
    }

    /// <summary>Lets go of the keyboard-held piece where it is aimed: laid if it fits there, sent back otherwise.</summary>
    public void LayByKeys()
    {
        var held = currSelectionBlock;
        if (!HeldByKeys) return;
        // The piece may still be gliding up from its slot; put it exactly where the ghost is.
        held!.SetSelectionPos(keyFinger);
        onTouchEnd();
    }

    /// <summary>Sends the keyboard-held piece back to its slot; false when the keys hold none.</summary>
    public bool CancelByKeys()
    {
        if (!HeldByKeys) return false;
        ReturnHeldPiece();
        return true;
    }

    /// <summary>
    /// Aims at anchor (x, y), kept so the piece's whole shape lies on the board, and sets the finger
    /// point whose follow rule brings the piece's cell (0, 0) onto the centre of that board cell.
    /// </summary>
    void AimKeys(Block b, int x, int y)
    {
        keyX = Math.Clamp(x, 0, SIZE - b.w);
        keyY = Math.Clamp(y, 0, SIZE - b.h);
        keyFinger = FingerFor(b, keyX, keyY);
    }

    /// <summary>
    /// The finger point (world units) whose follow rule brings the piece's cell (0, 0) onto the
    /// centre of board cell (x, y): where a drag that lays the piece there lets go.
    /// </summary>
    public Vector3 FingerFor(Block b, int x, int y)
    {
        float a = Config.CELL_SIZE * Config.CELL_SCALE_SELECTION * 0.5f;
        float px = botleftBoardPos.X + Config.CELL_SIZE * x - a;
        float py = botleftBoardPos.Y + Config.CELL_SIZE * y - a;
        const float oy = Block.LiftFromY;
        return new Vector3(px + Config.CELL_SIZE * b.w * 0.5f, (py - oy) / 1.3f + oy, 0);
    }
}
