namespace VantorGame;

/// <summary>
/// A graph answer: an error text (none on success), the answer's members, and the bytes of a
/// downloaded picture (none when no picture came).
/// </summary>
public sealed record GraphResult(string? Error, IReadOnlyDictionary<string, object?> ResultDictionary, byte[]? Texture)
{
    static readonly IReadOnlyDictionary<string, object?> Empty = new Dictionary<string, object?>();

    public static GraphResult Failure(string error) => new(error, Empty, null);
    public static GraphResult Members(IReadOnlyDictionary<string, object?> members) => new(null, members, null);
    public static GraphResult Picture(byte[] bytes) => new(null, Empty, bytes);

    /// <summary>A member read as text; empty when it is missing or not text.</summary>
    public string Text(string member) => ResultDictionary.TryGetValue(member, out var v) && v is string s ? s : "";
}
