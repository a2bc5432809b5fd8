namespace VantorGame;

/// <summary>A banner view of the advertising network; supplied by the network adapter.</summary>
public interface IBannerView
{
    void Show();
    void Hide();
    void Destroy();
}
