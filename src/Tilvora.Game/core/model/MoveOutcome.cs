using System.Numerics;

/// <summary>
/// What laying one piece does: the points of its cells, the rows and columns it completes (one
/// bit a line, bit 0 the bottom row or left column) and the score after each half of the move.
/// A refused move carries <see cref="Legal"/> false and nothing else.
/// </summary>
public readonly record struct MoveOutcome(bool Legal, int Type, int X0, int Y0, int PiecePoints,
    int ScoreAfterPiece, int FinalScore, int Rows, int Cols)
{
    public int RowCount => BitOperations.PopCount((uint)Rows);
    public int ColCount => BitOperations.PopCount((uint)Cols);
    public int Lines => RowCount + ColCount;

    public static MoveOutcome Refused(int type, int x0, int y0) => new(false, type, x0, y0, 0, 0, 0, 0, 0);
}
