namespace Tilvora.Platform.Facilities;

/// <summary>The system clipboard, for text the player is handed to paste elsewhere.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; answers whether it got there.</summary>
    bool SetText(string text);
}
