namespace VantorGame;

/// <summary>The end of an app invite: sent, failed with an error text, or cancelled.</summary>
public sealed record AppInviteResult(string? Error, bool Cancelled);
