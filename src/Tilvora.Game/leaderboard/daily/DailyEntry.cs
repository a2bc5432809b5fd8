using System.Text.Json.Serialization;

namespace VantorGame;

/// <summary>
/// One player's entry on a day's board: the main board's four fields, the game's move record and
/// the record's format version. Stored under Daily/{yyyy-MM-dd}/{id}; the day is the node, not a field.
/// </summary>
public sealed class DailyEntry : IJsonOnDeserialized
{
    public string CountryCode = "";
    public string FbId = "";
    public int Score;
    public string UserName = "";
    public string Record = "";
    public int Version;

    void IJsonOnDeserialized.OnDeserialized()
    {
        CountryCode ??= "";
        FbId ??= "";
        UserName ??= "";
        Record ??= "";
    }
}

/// <summary>A counted game waiting for the database: its day and its entry without the player's fields.</summary>
public sealed class UnsentDaily
{
    public string Day = "";
    public int Score;
    public string Record = "";
    public int Version;
}
