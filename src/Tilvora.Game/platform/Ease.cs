/*
 * Names three easing curves; Linear is the zero value and so the default.
 */
namespace Tilvora.Platform;

public enum Ease { Linear, InSine, OutQuad }
