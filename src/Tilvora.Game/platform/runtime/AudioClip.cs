/*
 * Identifies a sound by value: AudioSource keeps its voice for a clip of equal name and length.
 */
namespace Tilvora.Platform.Runtime;

public sealed record AudioClip(string name, float length);
