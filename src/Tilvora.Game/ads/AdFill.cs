namespace VantorGame;

/// <summary>
/// Which requests of a test network come back with an advertisement: a share from 0 to 1 (the
/// fill settings say how it is written). A share is spread evenly and the same every run, so a
/// bug report can be replayed.
/// </summary>
public sealed class AdFill
{
    readonly double share;
    long requests;

    public AdFill(double share) { this.share = Math.Clamp(share, 0, 1); }

    public static AdFill Always => new(1);
    public static AdFill Never => new(0);

    /// <summary>Whether the next request fills: the n-th of a share p fills when floor(n p) steps up.</summary>
    public bool Next()
    {
        requests++;
        return Math.Floor(requests * share + 1e-9) > Math.Floor((requests - 1) * share + 1e-9);
    }
}
