using System.Globalization;
using System.Text.Json;

/// <summary>
/// Reads the theme catalogue, assets/themes/themes.json: every theme's id, name, blurb, price, text
/// colours and effects palette ("effects": "light" for a light board), and (for the asset script)
/// the recipe of its pictures. The game carries the file
/// inside its assembly, so a build can never ship a catalogue that differs from its pictures' list.
/// </summary>
public static class ThemeCatalogue
{
    public const string ResourceName = "themes.json";

    public static string Embedded()
    {
        using var stream = typeof(ThemeCatalogue).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("the game was built without its theme catalogue");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The themes of a catalogue's text. A shipped file is checked by the tests, so a fault here is
    /// a build fault: it throws, naming the theme and the member, rather than showing half a list.
    /// </summary>
    public static IReadOnlyList<Theme> Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var themes = new List<Theme>();
        foreach (var t in doc.RootElement.GetProperty("themes").EnumerateArray())
        {
            string id = Text(t, "id", "?");
            bool ownPictures = t.TryGetProperty("pictures", out var pictures) && pictures.ValueKind == JsonValueKind.Object;
            int price = t.TryGetProperty("price", out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out int v) && v >= 0
                ? v : throw Fault(id, "price", "a whole number of coins, 0 or more");
            themes.Add(new Theme(id, Text(t, "name", id), Text(t, "blurb", id), price,
                Colour(t, "text", id), Colour(t, "softText", id), Colour(t, "accent", id), ownPictures, Effects(t, id)));
        }
        if (themes.Count == 0) throw new InvalidOperationException("the theme catalogue lists no theme");
        if (themes[0].Price != 0 || themes[0].Swaps != null)
            throw Fault(themes[0].Id, "price", "0 with no pictures of its own: the first theme is the default look");
        var twice = themes.GroupBy(x => x.Id).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw Fault(twice.Key, "id", "listed once");
        return themes;
    }

    // The clear's effects drawn for a dark board (the default) or a light one.
    static EffectPalette Effects(JsonElement theme, string id)
    {
        if (!theme.TryGetProperty("effects", out _)) return EffectPalette.Dark;
        return Text(theme, "effects", id) switch
        {
            "dark" => EffectPalette.Dark,
            "light" => EffectPalette.Light,
            _ => throw Fault(id, "effects", "\"dark\" or \"light\""),
        };
    }

    static string Text(JsonElement theme, string member, string id) =>
        theme.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0
            ? v.GetString()! : throw Fault(id, member, "a text");

    // "#RRGGBB" or "#RRGGBBAA".
    static Rgba Colour(JsonElement theme, string member, string id)
    {
        string text = Text(theme, member, id);
        if (text.Length is 7 or 9 && text[0] == '#'
            && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            return text.Length == 7 ? Rgba.Hex(v) : Rgba.Hex(v >> 8, (v & 0xFF) / 255f);
        throw Fault(id, member, "a colour written #RRGGBB or #RRGGBBAA");
    }

    static InvalidOperationException Fault(string id, string member, string wanted) =>
        new("theme catalogue: " + id + "'s " + member + " must be " + wanted);
}
