using System.Numerics;
using Tilvora.Platform;
using VantorGame;

/// <summary>
/// The language panel of the home screen: a press on a language shows the whole game in it at
/// once and keeps it for the next start; the one in use is marked.
/// </summary>
public sealed class LanguageManager : HomePanel
{

    public readonly List<(Language Language, Button Button)> choices = new();

    // The focus starts on the language in use, so keys and pad move from where the player is.
    protected override void Opened()
    {
        foreach (var (language, button) in choices) button.focusFirst = language == Texts.Current;
    }

    public void Pick(Language language)
    {
        HomeManager.Click();
        LanguageChoice.Choose(language);
        Refresh();
    }

    public override void Refresh()
    {
        foreach (var (language, button) in choices)
            if (button.image != null) button.image.sprite = language == Texts.Current ? "button_green" : "button_blue";
    }
}
