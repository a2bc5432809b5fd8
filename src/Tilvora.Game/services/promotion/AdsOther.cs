using System.Collections;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// A cross-promotion tile: one of the maker's other apps, its icon downloaded once and read from
/// the icon cache afterwards, and a tap that opens the app's store page. Every tile is reached
/// through the panel that holds it.
/// </summary>
public class AdsOther : VantorSingleton<AdsOther>, IDisposable
{
    public VantorApp? appCap;
    bool onloadImage;
    Picture? icon;
    // Downloads outlive a hidden tile but not a destroyed one.
    readonly CancellationTokenSource alive = new();

    public bool IsLoading => onloadImage;

    public void SetApp(VantorApp app) => appCap = app;

    /// <summary>Asks for the icon even while an earlier load of this tile still runs.</summary>
    public void LoadImageAds()
    {
        onloadImage = false;
        loadSpriteImage(appCap?.appIcon ?? "", gameObject);
    }

    public void loadSpriteImage(string newURL, GameObject g)
    {
        if (onloadImage || string.IsNullOrEmpty(newURL)) return;
        StartCoroutine(loadSpriteImageHelper(newURL, g));
    }

    public IEnumerator loadSpriteImageHelper(string newURL, GameObject g)
    {
        onloadImage = true;
        string localPath = IconCache.PathFor(newURL);
        if (File.Exists(localPath))
        {
            Debug.Log("load progress from local path");
            var read = ReadAsync(newURL);
            while (!read.IsCompleted) yield return null;
            Debug.Log("load succes from loacal path");
            // Only checked pictures are stored, so one that no longer decodes was damaged on disk:
            // dropped, so that the next show downloads it again.
            if (!Show(g, read.Result)) IconCache.Forget(localPath);
            onloadImage = false;
            yield break;
        }
        if (!Platform.Network.IsReachable)
        {
            Debug.Log("No Connection Internet");
            yield return null;
            onloadImage = false;
            yield break;
        }
        Debug.Log("Download image on progress");
        var fetch = IconDownload.GetAsync(newURL, alive.Token);
        while (!fetch.IsCompleted) yield return null;
        var bytes = fetch.IsCompletedSuccessfully ? fetch.Result : null;
        // An error page or anything else that is not a picture is never kept as the icon.
        var picture = bytes == null ? null : Platform.Pictures.Decode(bytes);
        if (picture == null)
        {
            Debug.Log("Download failed");
            onloadImage = false;
            yield break;
        }
        Debug.Log("Download Succes");
        try { IconCache.Store(newURL, bytes!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Icon not cached: " + e.Message);
        }
        Put(g, picture);
        onloadImage = false;
    }

    // Counted with the downloads, so a script that settles sees cached icons drawn as well.
    static Task<byte[]?> ReadAsync(string url) => WebRequest.Counted(() => Task.Run(() => IconCache.Read(url)));

    bool Show(GameObject g, byte[]? bytes)
    {
        var picture = bytes == null || bytes.Length > IconCache.MaxBytes ? null : Platform.Pictures.Decode(bytes);
        if (picture == null) return false;
        Put(g, picture);
        return true;
    }

    /// <summary>Puts the icon on the image of <paramref name="g"/>; this tile owns it and releases the one it replaces.</summary>
    void Put(GameObject g, Picture picture)
    {
        var image = g.GetComponent<SpriteRenderer>();
        if (image == null || g.IsDestroyed) { picture.Dispose(); return; }
        if (icon != null && image.picture == icon) image.picture = null;
        icon?.Dispose();
        icon = picture;
        image.picture = picture;
        image.color = Rgba.White;
    }

    bool released;

    /// <summary>Stops the tile's downloads and frees their token; destroying the tile does this too.</summary>
    public void Dispose()
    {
        if (released) return;
        released = true;
        alive.Cancel();
        alive.Dispose();
        GC.SuppressFinalize(this);
    }

    protected override void OnDestroy()
    {
        Dispose();
        var image = GetComponent<SpriteRenderer>();
        if (image != null && image.picture == icon) image.picture = null;
        icon?.Dispose();
        icon = null;
    }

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
