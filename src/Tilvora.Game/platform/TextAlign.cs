/*
 * Three text alignments; Center is the zero value, so an unset field means Center.
 */
namespace Tilvora.Platform;

public enum TextAlign { Center, Left, Right }
