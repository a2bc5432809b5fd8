/*
 * Pairs a clip's name with its length in an immutable record compared by value.
 */
namespace Tilvora.Platform;

public sealed record AudioClip(string name, float length);
