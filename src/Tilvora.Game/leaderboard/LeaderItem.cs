using System.Globalization;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>One row of the ranking, and the player's own row: position, name, score, flag and picture.</summary>
public sealed class LeaderItem : Component
{
    public TextRenderer? textPosition;
    public TextRenderer? textName;
    public TextRenderer? textScore;
    public SpriteRenderer? profile_pic;
    public SpriteRenderer? imageCountry;
    /// <summary>The medal under the place of the first three.</summary>
    public SpriteRenderer? medal;

    /// <summary>Gold, silver and bronze, for places 1 to 3.</summary>
    public static readonly IReadOnlyList<Rgba> MedalColours = [Rgba.Hex(0xF5C23A), Rgba.Hex(0xC4CCD8), Rgba.Hex(0xD38B52)];

    readonly ProfilePicture profile = new();

    /// <summary>The entry shown; shared with the caches that handed it over.</summary>
    public LeaderConfig? Entry { get; private set; }

    public void SetLeader(int position, LeaderConfig _item) => SetLeader(position.ToString(CultureInfo.InvariantCulture), _item);

    /// <summary>Shows an entry with its position as a text: a place, "50+" or "-" for one not known.</summary>
    public void SetLeader(string position, LeaderConfig _item)
    {
        Entry = _item;
        // Written into the shared entry, so every other holder sees the same country.
        if (string.IsNullOrEmpty(_item.CountryCode)) _item.CountryCode = CountryItem.DefaultCode;
        if (textPosition != null) textPosition.text = position;
        if (medal != null)
        {
            int place = position is ['1' or '2' or '3'] ? position[0] - '0' : 0;
            medal.gameObject.SetActive(place > 0);
            if (place > 0) medal.color = MedalColours[place - 1];
        }
        if (textName != null) textName.text = SafeText.Visual(SafeText.Clean(_item.UserName));
        if (textScore != null) textScore.text = string.Format(CultureInfo.CurrentCulture, "{0:n0}", _item.Score);
        if (imageCountry != null) imageCountry.picture = CountryItem.LoadFlag(_item.CountryCode);
        profile.Request(_item.FbId, this, DisplayProfilePic);
    }

    public void DisplayProfilePic(GraphResult result) => profile.Show(profile_pic, result);

    protected override void OnDestroy() => profile.Release(profile_pic);
}
