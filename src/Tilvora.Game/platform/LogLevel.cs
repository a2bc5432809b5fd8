/*
 * Grades log messages by rising severity, from Info at 0 to Error at 2.
 */
namespace Tilvora.Platform;

public enum LogLevel { Info, Warning, Error }
