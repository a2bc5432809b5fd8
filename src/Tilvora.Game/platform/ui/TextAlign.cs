/*
 * Alignment choices for a TextRenderer's line.
 */
namespace Tilvora.Platform.UI;

/// <summary>
/// Center is 0, so an unset value means Center.
/// </summary>
public enum TextAlign { Center, Left, Right }
