using System.Numerics;
using Tilvora.Platform;
using VantorGame;

/// <summary>
/// A panel the home screen opens over itself (themes, statistics, languages): it grows in with a
/// click, hides the banner while it is up and gives it back when it closes.
/// </summary>
public abstract class HomePanel : Component
{
    public const float GrowTime = 0.25f;

    public bool IsOpen => gameObject.activeInHierarchy;

    public void Open()
    {
        HomeManager.Click();
        VantorAdsManager.Instance.DisableAds();
        if (LaysBeforeShowing) Refresh();
        gameObject.SetActive(true);
        if (!LaysBeforeShowing) Refresh();
        Opened();
        transform.localScale = new Vector3(0.5f, 0.5f, 1);
        Tween.Scale(transform, Vector3.One, GrowTime);
    }

    public void Close()
    {
        HomeManager.Click();
        gameObject.SetActive(false);
        VantorAdsManager.Instance.EnableAds();
    }

    /// <summary>Draws the panel's content from the current state.</summary>
    public abstract void Refresh();

    /// <summary>
    /// Whether the content is laid before the panel shows, so that whatever places the card on
    /// showing sees its final size.
    /// </summary>
    protected virtual bool LaysBeforeShowing => false;

    /// <summary>After the content is drawn and the panel shows, before it grows.</summary>
    protected virtual void Opened() { }
}
