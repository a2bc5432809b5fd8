namespace Tilvora.Platform.UI;

/// <summary>
/// A component that reads keys before any component's Update, right after the focus ring had its
/// turn, so what it takes with <see cref="Input.UseKey"/> never reaches a later reader.
/// </summary>
public interface IKeyHandler
{
    void OnKeys();
}
