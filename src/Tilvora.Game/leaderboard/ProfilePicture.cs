using System.Globalization;
using System.Text;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// The profile picture of one display: asks the social network for it and owns the decoded
/// picture, releasing the one it replaces and the last one when its display goes.
/// </summary>
public sealed class ProfilePicture
{
    public const string PicturePath = "/{0}/picture?type=square&height=128&width=128";
    static readonly CompositeFormat PictureFormat = CompositeFormat.Parse(PicturePath);

    Picture? owned;
    int request;

    /// <summary>
    /// The graph path for a user's picture. The id comes from the database, so it is escaped into
    /// one path segment: an id holding "/" or "?" cannot reach another graph path.
    /// </summary>
    public static string PathFor(string fbId) => string.Format(CultureInfo.InvariantCulture, PictureFormat, Uri.EscapeDataString(fbId ?? ""));

    /// <summary>Asks for the picture of <paramref name="fbId"/>; only the answer to the latest ask is passed on.</summary>
    public void Request(string fbId, Component owner, Action<GraphResult> display)
    {
        int mine = ++request;
        Platform.Social.API(PathFor(fbId), HttpMethod.Get, result =>
        {
            if (mine == request && SceneLookupIsLive(owner)) display(result);
        });
    }

    /// <summary>Shows a downloaded picture on the display; an answer without one changes nothing.</summary>
    public void Show(SpriteRenderer? display, GraphResult result)
    {
        if (result.Texture == null || display == null || display.IsDestroyed || display.gameObject.IsDestroyed) return;
        var picture = Platform.Pictures.Decode(result.Texture);
        if (picture == null) return;
        owned?.Dispose();
        owned = picture;
        display.picture = picture;
    }

    /// <summary>Releases the picture; the display it was on must not draw it after this.</summary>
    public void Release(SpriteRenderer? display)
    {
        if (display != null && display.picture == owned) display.picture = null;
        owned?.Dispose();
        owned = null;
        request++;
    }

    // A row asked to go this frame counts as gone: its picture would only be released again.
    static bool SceneLookupIsLive(Component c)
    {
        if (!SceneLookup.IsLive(c)) return false;
        for (Transform? t = c.transform; t != null; t = t.parent)
            if (t.gameObject.pendingDestroy) return false;
        return true;
    }
}
