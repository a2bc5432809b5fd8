using System.Numerics;
using Tilvora.Platform;

/// <summary>
/// Keyboard and gamepad play on the board: 1 to 3 or Tab (the shoulders) pick a piece, the arrows
/// move it a cell at a time, Enter or Space (A) lets go, Esc (B) puts it back. Everything goes
/// through the board's own pick, follow, ghost and release, so the rules are those of a drag.
/// </summary>
public class BoardKeys : Component, IKeyHandler
{
    public GameManager? game;

    static readonly Key[] slotKeys = { Key.D1, Key.D2, Key.D3 };
    static readonly Key[] moveKeys = { Key.Left, Key.Right, Key.Up, Key.Down };

    public void OnKeys()
    {
        var gm = game;
        if (gm == null || gm.Watching) return;
        bool held = gm.HeldByKeys;
        if (!held && !AnyPickKey()) return;

        // A panel over the board takes the keys; a piece the keys held goes back under it.
        var centre = gm.botleftBoardPos + (gm.toprightBoardPos - gm.botleftBoardPos) / 2;
        if (Ui.Covers(new Vector2(centre.X, centre.Y)))
        {
            if (held) gm.CancelByKeys();
            return;
        }

        Ui.KeysInUse();
        if (held && Input.GetKeyDown(Key.Escape))
        {
            Input.UseKey(Key.Escape);
            gm.CancelByKeys();
            return;
        }
        for (int slot = 0; slot < slotKeys.Length; slot++)
        {
            if (!Input.GetKeyDown(slotKeys[slot])) continue;
            Input.UseKey(slotKeys[slot]);
            gm.PickByKeys(slot);
            return;
        }
        if (Input.NextDown || Input.PreviousDown)
        {
            int direction = Input.NextDown ? 1 : -1;
            Input.UseCycleKeys();
            gm.CycleByKeys(direction);
            return;
        }
        if (!held) return;

        int dx = (Input.GetKeyRepeat(Key.Right) ? 1 : 0) - (Input.GetKeyRepeat(Key.Left) ? 1 : 0);
        int dy = (Input.GetKeyRepeat(Key.Up) ? 1 : 0) - (Input.GetKeyRepeat(Key.Down) ? 1 : 0);
        if (dx != 0 || dy != 0)
        {
            foreach (var k in moveKeys) Input.UseKey(k);
            gm.MoveByKeys(dx, dy);
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))
        {
            Input.UseKey(Key.Enter);
            Input.UseKey(Key.Space);
            gm.LayByKeys();
        }
    }

    static bool AnyPickKey() =>
        Input.GetKeyDown(Key.D1) || Input.GetKeyDown(Key.D2) || Input.GetKeyDown(Key.D3) || Input.NextDown || Input.PreviousDown;
}
