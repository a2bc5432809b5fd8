namespace Tilvora.Platform.Facilities;

/// <summary>No system clipboard: keeps the last text, so a headless run can still read it back.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }
    public bool SetText(string text) { Text = text; return true; }
}
