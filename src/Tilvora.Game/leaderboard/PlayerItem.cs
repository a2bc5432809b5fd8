using System.Globalization;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>The best-player card: name, best score, flag and profile picture of one entry.</summary>
public sealed class PlayerItem : Component
{
    public SpriteRenderer? imageProfile;
    public SpriteRenderer? imageCountry;
    public TextRenderer? textName;
    public TextRenderer? textRank;

    readonly ProfilePicture profile = new();

    public void UpdatePlayer(LeaderConfig leaderItem)
    {
        if (string.IsNullOrEmpty(leaderItem.CountryCode)) leaderItem.CountryCode = CountryItem.DefaultCode;
        if (textName != null) textName.text = SafeText.Visual(SafeText.Clean(leaderItem.UserName));
        if (textRank != null) textRank.text = string.Format(CultureInfo.CurrentCulture, "Score: {0:n0}", leaderItem.Score);
        // The card keeps the flag it has when the new code has none.
        if (imageCountry != null && CountryItem.LoadFlag(leaderItem.CountryCode) is { } flag) imageCountry.picture = flag;
        profile.Request(leaderItem.FbId, this, DisplayProfilePic);
    }

    public void DisplayProfilePic(GraphResult result) => profile.Show(imageProfile, result);

    protected override void OnDestroy() => profile.Release(imageProfile);
}
