namespace VantorGame;

/// <summary>What every request to the full advertising network carries.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> TestDevices { get; init; } = [];
    public IReadOnlyList<string> Keywords { get; init; } = [];
    public bool TagForChildDirectedTreatment { get; init; }
}
