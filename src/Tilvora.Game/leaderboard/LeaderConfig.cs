using System.Text.Json.Serialization;

namespace VantorGame;

/// <summary>
/// One leaderboard entry. Public fields in this order are the JSON form:
/// {"CountryCode":"US","FbId":"42","Score":1200,"UserName":"Ann"}. Entries are shared by
/// reference between caches and rows, so this stays a mutable class.
/// </summary>
public sealed class LeaderConfig : IJsonOnDeserialized
{
    public string CountryCode = "";
    public string FbId = "";
    public int Score;
    public string UserName = "";

    public LeaderConfig() { }

    /// <summary>A new entry for a player; a missing country falls back to "US".</summary>
    public LeaderConfig(string fbId, string userName, string? Contry)
    {
        FbId = fbId;
        UserName = userName;
        CountryCode = string.IsNullOrEmpty(Contry) ? "US" : Contry;
    }

    // A JSON null in a text member would otherwise leave a null behind a non-null field.
    void IJsonOnDeserialized.OnDeserialized()
    {
        CountryCode ??= "";
        FbId ??= "";
        UserName ??= "";
    }

    /// <summary>The compact JSON text of this entry.</summary>
    public string ToJson() => JsonUtils.ToJsonString(this);

    /// <summary>An entry read from its JSON text, or none when the text is not an entry.</summary>
    public static LeaderConfig? FromJson(string json) => JsonUtils.ParserDataFromJsonString<LeaderConfig>(json);
}
