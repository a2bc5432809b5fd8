/*
 * Names two ways of looping; Restart is the zero value and so the default.
 */
namespace Tilvora.Platform;

public enum LoopType { Restart, Yoyo }
