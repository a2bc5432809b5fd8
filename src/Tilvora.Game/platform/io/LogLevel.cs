namespace Tilvora.Platform.IO;

public enum LogLevel { Info, Warning, Error }
