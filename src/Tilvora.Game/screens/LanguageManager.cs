using System.Numerics;
using Tilvora.Platform;
using VantorGame;

/// <summary>
/// The language panel of the home screen: a press on a language shows the whole game in it at
/// once and keeps it for the next start; the one in use is marked.
/// </summary>
public sealed class LanguageManager : Component
{
    public const float GrowTime = 0.25f;

    public readonly List<(Language Language, Button Button)> choices = new();

    public bool IsOpen => gameObject.activeInHierarchy;

    public void Open()
    {
        HomeManager.Click();
        VantorAdsManager.Instance.DisableAds();
        gameObject.SetActive(true);
        Refresh();
        // The focus starts on the language in use, so keys and pad move from where the player is.
        foreach (var (language, button) in choices) button.focusFirst = language == Texts.Current;
        transform.localScale = new Vector3(0.5f, 0.5f, 1);
        Tween.Scale(transform, Vector3.One, GrowTime);
    }

    public void Close()
    {
        HomeManager.Click();
        gameObject.SetActive(false);
        VantorAdsManager.Instance.EnableAds();
    }

    public void Pick(Language language)
    {
        HomeManager.Click();
        LanguageChoice.Choose(language);
        Refresh();
    }

    void Refresh()
    {
        foreach (var (language, button) in choices)
            if (button.image != null) button.image.sprite = language == Texts.Current ? "button_green" : "button_blue";
    }
}
