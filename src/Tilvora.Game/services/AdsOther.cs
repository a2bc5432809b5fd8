using Tilvora.Platform;

namespace VantorGame;

/// <summary>A cross-promotion tile: one promoted app with its icon.</summary>
public class AdsOther : Component
{
    public VantorApp? appCap;
    public void SetApp(VantorApp app) => appCap = app;
    /// <summary>Icons are downloaded with the tiles' own work; until then the tile keeps its picture.</summary>
    public virtual void LoadImageAds() { }

    /// <summary>The app's store page; a desktop opens the store's web page for the package.</summary>
    public void OnClickAds()
    {
        if (appCap == null) return;
        Platform.Urls.Open(VantorConfigs.StorePage(appCap.appPackage));
    }

    /// <summary>
    /// Hands consecutive apps of the promotion list to the tiles from a random start, wrapping
    /// round, and shows or hides them. An empty list leaves the tiles as they are; answers
    /// whether the tiles were touched.
    /// </summary>
    public static bool FillTiles(IReadOnlyList<AdsOther> tiles, bool isShown)
    {
        var apps = VantorExecute.Instance.listApp;
        int n = apps.Count;
        if (n == 0) return false;
        int index = GameRandom.Range(0, n);
        foreach (var tile in tiles)
        {
            tile.gameObject.SetActive(isShown);
            if (index >= n) index = 0;
            tile.SetApp(apps[index]);
            if (isShown) tile.LoadImageAds();
            index++;
        }
        return true;
    }
}
