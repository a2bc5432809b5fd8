/*
 * Chooses whether each further pass of a tween restarts or alternates direction.
 */
namespace Tilvora.Platform.Runtime;

public enum LoopType { Restart, Yoyo }
