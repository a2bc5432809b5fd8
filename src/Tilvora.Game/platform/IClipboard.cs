namespace Tilvora.Platform;

/// <summary>The system clipboard, for text the player is handed to paste elsewhere.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; answers whether it got there.</summary>
    bool SetText(string text);
}

/// <summary>No system clipboard: keeps the last text, so a headless run can still read it back.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }
    public bool SetText(string text) { Text = text; return true; }
}
