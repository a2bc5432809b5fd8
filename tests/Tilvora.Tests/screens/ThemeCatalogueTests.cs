/*
 * Feeds small hand-made JSON catalogues to ThemeCatalogue.Read and checks the themes it returns,
 * the message it throws on a fault, and the price a panel built from them quotes. Catalogue joins
 * theme objects into one file text, and the tests vary Free and Sold with string.Replace. A
 * replaced piece must stay spelled as in those constants, since Replace changes nothing when it
 * finds no match and the case would then read a sound catalogue.
 */
using Xunit;

namespace Tilvora.Tests;

/// <summary>The theme catalogue file: what the game reads from it, and the faults it refuses to ship.</summary>
public sealed class ThemeCatalogueTests
{
    const string Free = """{"id":"plain","name":"Plain","blurb":"b","price":0,"text":"#FFFFFF","softText":"#BFC7FFCC","accent":"#FFD46B","pictures":null}""";
    const string Sold = """{"id":"sold","name":"Sold","blurb":"b","price":175,"text":"#2B2F5C","softText":"#5A5F8C","accent":"#A86E00","pictures":{}}""";

    static string Catalogue(params string[] themes) => "{\"themes\":[" + string.Join(",", themes) + "]}";

    [Fact]
    public void EachThemeIsReadWithItsPriceColoursAndWhetherItDrawsItsOwnPictures()
    {
        var themes = ThemeCatalogue.Read(Catalogue(Free, Sold));
        Assert.Equal(["plain", "sold"], themes.Select(t => t.Id));
        Assert.Equal(175, themes[1].Price);
        // #BFC7FFCC read as red, green, blue, alpha: BF is 191, C7 is 199, FF is 255 and so 1, CC
        // is 204.
        Assert.Equal(new Rgba(191 / 255f, 199 / 255f, 1, 204 / 255f), themes[0].SoftText);
        // Null pictures leave the sprite name as it is; an object, even an empty one, puts the
        // theme's id before it.
        Assert.Equal("brick1", themes[0].Sprite("brick1"));
        Assert.Equal("sold/brick1", themes[1].Sprite("brick1"));
        // Sold names no effects, so this pins dark as the default.
        Assert.Same(EffectPalette.Dark, themes[1].Effects);
        var light = ThemeCatalogue.Read(Catalogue(Free, Sold.Replace("\"pictures\"", "\"effects\":\"light\",\"pictures\"")));
        Assert.Same(EffectPalette.Light, light[1].Effects);
    }

    /// <summary>
    /// Each row pairs a catalogue with a part of the message expected. Swapping the order puts a
    /// priced theme first, which is refused; renaming Free keeps its id, so "plain" comes twice.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { Catalogue(), "lists no theme" },
        { Catalogue(Sold, Free), "sold's price must be 0 with no pictures" },
        { Catalogue(Free, Sold.Replace("175", "-5")), "sold's price must be a whole number" },
        { Catalogue(Free, Sold.Replace("175", "\"175\"")), "sold's price must be a whole number" },
        { Catalogue(Free, Sold.Replace("#2B2F5C", "navy")), "sold's text must be a colour" },
        { Catalogue(Free, Sold.Replace("\"name\":\"Sold\",", "")), "sold's name must be a text" },
        { Catalogue(Free, Free.Replace("Plain", "Again")), "plain's id must be listed once" },
        { Catalogue(Free, Sold.Replace("\"pictures\"", "\"effects\":\"purple\",\"pictures\"")), "sold's effects must be \"dark\" or \"light\"" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultyCatalogueIsRefusedNamingTheThemeAndTheMember(string json, string said)
    {
        var e = Assert.Throws<InvalidOperationException>(() => ThemeCatalogue.Read(json));
        Assert.Contains(said, e.Message);
    }

    /// <summary>A price changed in the catalogue reaches the panel's caption and the question before buying.</summary>
    [Fact]
    public void APriceQuotedOnThePanelIsTheCataloguesPrice()
    {
        // 1000 coins cover the price of 175, so the row's button can be pressed and leads to the
        // question.
        var d = HomeSceneDriver.Start(s => s.SetInt(DataManager.KEY_COIN, 1000));
        var themes = ThemeCatalogue.Read(Catalogue(Free, Sold));
        var panel = ThemePanel.Build(d.Home.themes!.transform.parent!, themes);
        panel.Open();
        d.Wait(ThemeManager.GrowTime);
        var row = panel.rows.Single(r => r.theme.Id == "sold");
        Assert.Equal("175", row.caption.text);
        row.action.Click();
        d.Step();
        Assert.Equal($"Show({ThemeManager.BuyTitle},Buy the Sold theme for 175 coins?,OKCancel)", Assert.Single(d.Dialog.Calls));
    }
}
