/*
 * Names the easing choices; an unset Ease is Linear, value 0.
 */
namespace Tilvora.Platform.Runtime;

public enum Ease { Linear, InSine, OutQuad }
