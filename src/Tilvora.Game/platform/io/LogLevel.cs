namespace Tilvora.Platform.IO;

/// <summary>Debug lines (a line a dealt piece and a cell) are written only when <c>Platform.DebugLog</c> is on.</summary>
public enum LogLevel { Debug = -1, Info, Warning, Error }
