/*
 * Carries a piece from pick to release. Pick marks it as held and starts a follow sequence, which
 * after a short wait moves the piece to the pointer or key point on each step and redraws the
 * ghost or the no-fit cue. The release snaps it to a cell and either stores the move's outcome or
 * sends the piece back to its slot. currSelectionBlock and heldBy are read together: a piece still
 * set under Holder.None has been laid and waits for FinishTagPos.
 */
using System.Collections;
using System.Numerics;

public partial class GameManager
{
    // ---- drag and drop ----

    BoardFeedback? feedback;
    /// <summary>The preview, ghost backing and no-fit cue of the held piece.</summary>
    public BoardFeedback Feedback => feedback != null && !feedback.IsDestroyed ? feedback : feedback = BoardFeedback.Create(this);

    public Vector3 GetTouchPos() => heldBy == Holder.Keys ? keyFinger : Camera.ScreenToWorldPoint(Input.mousePosition);

    public void OnTouchDown()
    {
        // A laid piece keeps currSelectionBlock set until FinishTagPos clears it, so a press in
        // between picks nothing.
        if (listBlockQueue.Count == 0 || currSelectionBlock != null) return;
        var p = GetTouchPos();
        Block? touched = null;
        foreach (var b in listBlockQueue)
            if (b.CheckPointIn(p)) { touched = b; break; }
        // A small piece is hard to hit: a press anywhere in its slot takes it too.
        if (touched == null)
            foreach (var b in listBlockQueue)
                if (b.InSlot(p)) { touched = b; break; }
        if (touched == null) return;
        Pick(touched, Holder.Pointer);
    }

    void Pick(Block b, Holder by)
    {
        SoundManager.Instance.PlaySound("tap_object");
        if (tutorial != null) tutorial.Hold(true);
        // Set before SetSelection, because GetTouchPos chooses between the key point and the
        // pointer by heldBy.
        heldBy = by;
        currSelectionBlock = b;
        b.SetSelection(GetTouchPos());
        follow ??= new FollowSteps(this);
        // One steps object serves pick after pick, so it is wound back first; otherwise the
        // starting wait would be skipped.
        follow.Reset();
        followSequence = lastFollow = StartCoroutine(follow, lastFollow);
    }

    FollowSteps? follow;
    Coroutine? lastFollow;
    static readonly WaitForSeconds FollowDelay = new(0.05f);

    /// <summary><see cref="UpdateBlockSelection"/> as steps kept for the next pick, so a pick makes no sequence.</summary>
    sealed class FollowSteps(GameManager game) : IEnumerator
    {
        bool waited;
        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (!waited) { waited = true; Current = FollowDelay; return true; }
            Current = null;
            var held = game.currSelectionBlock;
            if (held == null) return false;
            held.SetSelectionPos(game.GetTouchPos());
            game.checkGhost();
            return true;
        }

        public void Reset() { waited = false; Current = null; }
    }

    /// <summary>The held piece goes back to its slot, as after a drop where it does not fit.</summary>
    public void ReturnHeldPiece()
    {
        var held = currSelectionBlock;
        if (held == null || heldBy == Holder.None) return;
        if (followSequence != null) { StopCoroutine(followSequence); followSequence = null; }
        heldBy = Holder.None;
        // Has to come before currSelectionBlock is cleared: resetGhost returns at once when no
        // piece is held, and the ghost would stay on the board.
        resetGhost();
        Feedback.Clear();
        held.SetUnSelection();
        currSelectionBlock = null;
        if (tutorial != null) tutorial.Hold(false);
    }

    public IEnumerator UpdateBlockSelection()
    {
        yield return FollowDelay;
        while (currSelectionBlock != null)
        {
            currSelectionBlock.SetSelectionPos(GetTouchPos());
            checkGhost();
            yield return null;
        }
    }

    /// <summary>
    /// The board cell under the held piece's matrix cell (0, 0), if the piece is over the board.
    /// </summary>
    public bool Snap(Vector3 piecePos, out int x0, out int y0)
    {
        float a = Config.CELL_SIZE * Config.CELL_SCALE_SELECTION * 0.5f;
        float cx = piecePos.X + a, cy = piecePos.Y + a;
        float b = Config.CELL_SIZE * 0.5f;
        float left = botleftBoardPos.X - b, bottom = botleftBoardPos.Y - b;
        x0 = y0 = 0;
        if (!(left < cx && cx < toprightBoardPos.X + b && bottom < cy && cy < toprightBoardPos.Y + b)) return false;
        // Counted from the board's outer edge, half a cell before the first cell's centre: a point
        // 3.5 cells in gives column 3, which is where FingerFor aims for x = 3. Min keeps the
        // index at 9 if the division rounds up to 10 at the far edge.
        x0 = Math.Min(9, (int)(MathF.Abs(cx - left) / Config.CELL_SIZE));
        y0 = Math.Min(9, (int)(MathF.Abs(cy - bottom) / Config.CELL_SIZE));
        return true;
    }

    public void checkGhost()
    {
        var held = currSelectionBlock;
        if (held == null) return;
        bool over = Snap(held.transform.position, out int x0, out int y0);
        if (over && Fits(held.array, x0, y0))
        {
            // setGhost takes its anchor from these tags, so they are written first.
            held.xTag = x0;
            held.yTag = y0;
            setGhost();
            Feedback.ShowFit(held, boardData);
        }
        else
        {
            resetGhost();
            if (over) Feedback.ShowBlocked(held, boardData, x0, y0);
            else Feedback.Clear();
        }
    }

    public void setGhost()
    {
        var held = currSelectionBlock;
        if (held == null) return;
        resetGhost();
        string brick = Config.BrickSpriteForType(held.type);
        for (int i = 0; i < held.w; i++)
        {
            for (int j = 0; j < held.h; j++)
            {
                if (held.array[i, j] <= 0) continue;
                int x = held.xTag + i, y = held.yTag + j;
                var sr = spriteBoard[x, y];
                // Takes the cell over from a clear still shrinking there: ClearRowCol skips cells
                // whose flag is off, so it neither scales nor blanks the ghost.
                clearing[x, y] = false;
                if (sr == null) continue;
                sr.sprite = brick;
                sr.gameObject.SetActive(true);
                sr.transform.localScale = new Vector3(Config.CELL_SCALE_NORMAL, Config.CELL_SCALE_NORMAL, 1);
                sr.color = new Rgba(1, 1, 1, 0.7f);
            }
        }
    }

    public void resetGhost()
    {
        if (currSelectionBlock == null) return;
        for (int x = 0; x < SIZE; x++)
        {
            for (int y = 0; y < SIZE; y++)
            {
                var sr = spriteBoard[x, y];
                // Laid cells stay, and so do cells of a running clear, which are already -1 in the
                // board data but still shrink on screen.
                if (boardData[x, y] != -1 || sr == null || clearing[x, y]) continue;
                sr.sprite = "Empty";
                sr.gameObject.SetActive(false);
            }
        }
    }

    public void onTouchEnd()
    {
        var held = currSelectionBlock;
        if (held == null || heldBy == Holder.None) return;
        // A laid piece stays in currSelectionBlock, so a follow left running would go on moving it
        // and redrawing its ghost.
        if (followSequence != null) { StopCoroutine(followSequence); followSequence = null; }
        if (Snap(held.transform.position, out int x0, out int y0) && Fits(held.array, x0, y0))
        {
            held.TagToPos(held.transform.position);
            held.xTag = x0;
            held.yTag = y0;
            pendingMove = model.Try(held.type, x0, y0);
            // Appended before StoreMoveOutcome, which saves the record's text in a daily game.
            record.Append(held.queueBlockIndex, x0, y0);
            // The line bonus is not shown yet; it reaches the display when ClearRowCol starts.
            score = pendingMove.ScoreAfterPiece;
            if (tutorial != null) tutorial.gameObject.SetActive(false);
            if (bestScore < score) { bestScore = score; UIManager.Instance.SetBestScore(bestScore); }
            UIManager.Instance.SetScore(score);
            heldBy = Holder.None;
            Feedback.Clear();
            NoteBest();
            StoreMoveOutcome();
        }
        else
        {
            // Read before ReturnHeldPiece, which clears the feedback; zero when the cue was not
            // for this piece.
            int crossed = Feedback.Blocked == held ? Feedback.CrossCount : 0;
            ReturnHeldPiece();
            Feedback.ShakeRefusal(crossed);
        }
    }
}
