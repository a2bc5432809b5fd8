/*
 * Checks the language tables against the English one and the lookup that turns an English text
 * into the chosen language. The game sets its texts in English, and Texts.Shown finds the
 * translation by the text itself, as a whole, by a pattern with values, or line by line. The
 * chosen language and the tables are static, so the tests that use them begin with
 * TestWorld.Reset, and the one that alters a table puts it back.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tilvora.Localization;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The language tables and the way a text the game writes in English reaches the player.</summary>
public class TextsTests
{
    public static TheoryData<string> Translations => new(Languages.All.Where(l => !l.IsEnglish).Select(l => l.Code));

    [Theory, MemberData(nameof(Translations))]
    public void Every_language_has_every_key_with_the_same_values_and_no_key_of_its_own(string code)
    {
        TestWorld.Reset();
        var table = Texts.Table(Languages.Find(code)!);
        // Both differences are gathered in full before asserting, so one failure names all the
        // keys concerned.
        var missing = Texts.English.Keys.Except(table.Keys).ToList();
        var extra = table.Keys.Except(Texts.English.Keys).ToList();
        Assert.True(missing.Count == 0, code + " lacks " + string.Join(", ", missing));
        Assert.True(extra.Count == 0, code + " has keys English lacks: " + string.Join(", ", extra));
        foreach (var (key, english) in Texts.English)
        {
            // Sets are compared because a translation may put the values in another order, but may
            // neither lose one nor add one. The lookup by key cannot throw here, as missing keys
            // have failed the test above.
            Assert.True(Values(english).SetEquals(Values(table[key])), code + " " + key + ": \"" + table[key] + "\" does not carry the values of \"" + english + "\"");
            Assert.False(string.IsNullOrWhiteSpace(table[key]), code + " " + key + " is empty");
        }
    }

    /// <summary>
    /// Finds places such as {0} with a single digit; one used twice in a text counts once.
    /// </summary>
    static HashSet<string> Values(string text) => Regex.Matches(text, @"\{\d\}").Select(m => m.Value).ToHashSet();

    /// <summary>
    /// A translation is looked up by its English text, so with two keys for one text it would be
    /// unclear which applies.
    /// </summary>
    [Fact]
    public void No_two_keys_share_an_English_text()
    {
        var twice = Texts.English.GroupBy(e => e.Value).Where(g => g.Count() > 1).Select(g => string.Join(" and ", g.Select(e => e.Key))).ToList();
        Assert.True(twice.Count == 0, "one text, two keys: " + string.Join("; ", twice));
    }

    /// <summary>
    /// In the second case the number 30 is taken out by the pattern and put into the Spanish text
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("PLAY", "JUGAR")]
    [InlineData("Need 30 more coins", "Faltan 30 monedas")]
    // A value that is a text itself is translated too.
    [InlineData("Buy the Sunset theme for 1,500 coins?", "¿Comprar el tema Atardecer por 1,500 monedas?")]
    // A text put together from known lines, one of which spans two lines, and a line of data.
    [InlineData("Your best: 12\nNobody from your country\nis on the board yet.\nLog in to be the first!",
        "Tu récord: 12\nNadie de tu país\nestá aún en la tabla.\n¡Inicia sesión y sé el primero!")]
    [InlineData("Send this link to your friends:\nhttps://example.com/x", "Envía este enlace a tus amigos:\nhttps://example.com/x")]
    // Names and numbers are nobody's text.
    [InlineData("Annabelle", "Annabelle")]
    [InlineData("1,234", "1,234")]
    public void A_text_is_shown_whole_by_pattern_or_line_by_line(string english, string spanish)
    {
        TestWorld.Reset();
        Texts.Use(Languages.Find("es")!);
        Assert.Equal(spanish, Texts.Shown(english));
        // With English chosen again the same text must come back as it was given, including the
        // texts put together from several lines.
        Texts.Use(Languages.English);
        Assert.Equal(english, Texts.Shown(english));
    }

    [Fact]
    public void A_drawn_text_follows_a_change_of_language_without_being_set_again()
    {
        TestWorld.Reset();
        var t = new GameObject("t").AddComponent<TextRenderer>();
        t.text = "PAUSED";
        Assert.Equal("PAUSED", t.Shown);
        // Nothing is assigned to the renderer after this, so Shown has to work out the words from
        // the language in force when it is read.
        Texts.Use(Languages.Find("ja")!);
        Assert.Equal("一時停止", t.Shown);
        // With Translated off the text is drawn as it was set, whatever the language.
        t.Translated = false;
        Assert.Equal("PAUSED", t.Shown);
    }

    [Fact]
    public void A_key_a_language_lacks_shows_in_English()
    {
        TestWorld.Reset();
        // The cast reaches the shared table itself and not a copy, so the key must be put back in
        // the finally block or later tests would miss it.
        var table = (Dictionary<string, string>)Texts.Table(Languages.Find("de")!);
        string kept = table["game.paused"];
        table.Remove("game.paused");
        try
        {
            Texts.Use(Languages.Find("de")!);
            Assert.Equal("PAUSED", Texts.Get("game.paused"));
            // The fallback has to hold both for a lookup by key and for a lookup by the English
            // text.
            Assert.Equal("PAUSED", Texts.Shown("PAUSED"));
        }
        finally { table["game.paused"] = kept; }
    }

    [Theory]
    [InlineData("key = text\nbroken line", "es.txt:2")]
    [InlineData("a = one\na = two", "given twice")]
    public void A_table_with_a_slip_is_refused_with_its_line(string content, string said)
    {
        var e = Assert.Throws<FormatException>(() => TextTable.Parse(content, "es.txt"));
        Assert.Contains(said, e.Message);
    }

    [Theory]
    [InlineData("fr", "Switzerland", "Suisse")]
    [InlineData("es", "Mexico", "México")]
    [InlineData("de", "Austria", "Österreich")]
    // No culture of that language and country: the game's own name.
    [InlineData("fr", "Vietnam", "Vietnam")]
    public void A_country_is_named_in_the_language_where_the_system_has_the_name(string language, string english, string shown)
    {
        TestWorld.Reset();
        Texts.Use(Languages.Find(language)!);
        Assert.Equal(shown, Texts.Shown(english));
    }

    /// <summary>
    /// Where the region is not shipped the language decides, so pt-PT gets pt-BR. Chinese goes by
    /// script as well: zh-TW is not given the simplified table and falls to English, as do Dutch,
    /// which has no table, and the invariant culture.
    /// </summary>
    [Theory]
    [InlineData("pt-PT", "pt-BR")]
    [InlineData("es-MX", "es")]
    [InlineData("zh-CN", "zh-Hans")]
    [InlineData("zh-TW", "en")]
    [InlineData("de-AT", "de")]
    [InlineData("nl-NL", "en")]
    [InlineData("", "en")]
    public void The_system_culture_picks_the_nearest_shipped_language(string culture, string expected)
    {
        Assert.Equal(expected, Languages.ForCulture(CultureInfo.GetCultureInfo(culture)).Code);
    }
}
