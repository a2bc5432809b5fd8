namespace Tilvora.Statistics;

/// <summary>One finished game: its score and when it ended, in UTC.</summary>
public readonly record struct PlayedScore(int Score, DateTime EndedUtc);
