/*
 * Checks a country code table, the flag atlas in the repository and the component that turns a
 * code into a name and a picture. Two tests hold static data against the table: its own entries,
 * then the atlas index and image. The display tests build an item with MakeItem and call
 * UpdateCountry on it; those that look at flags first put a loader with a chosen list into the
 * static Platform.Pictures. The last theory exercises the resource path parser alone.
 */
using System.Text.Json;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The country table, the flag pictures shipped for it, and the country display.</summary>
public sealed class CountryTableTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so this reset runs before every test
    /// body, including those that never read the field.
    /// </summary>
    readonly TestWorld world = TestWorld.Reset();

    static string RepoFile(params string[] parts) => RepoFiles.Find(parts);

    /// <summary>
    /// A false argument leaves that field unassigned, which gives MissingDisplaysAreSkipped an item
    /// with nowhere to write.
    /// </summary>
    static CountryItem MakeItem(bool withText = true, bool withImage = true)
    {
        var go = new GameObject("Country");
        var item = go.AddComponent<CountryItem>();
        if (withText) item.textCountry = new GameObject("Name", go.transform).AddComponent<TextRenderer>();
        if (withImage) item.imageCountry = new GameObject("Flag", go.transform).AddComponent<SpriteRenderer>();
        return item;
    }

    [Fact]
    public void TheTableHoldsTwoHundredThirtyNineUpperCaseCodesEachWithAName()
    {
        // Adding a code means changing this count and also giving it a flag region, or the missing
        // list in the atlas test grows.
        Assert.Equal(239, CountryItem.COUTRY_CODES.Count);
        Assert.All(CountryItem.COUTRY_CODES, kv =>
        {
            Assert.Matches("^[A-Z]{2}$", kv.Key);
            Assert.False(string.IsNullOrWhiteSpace(kv.Value));
        });
        // The withdrawn codes stay; codes assigned later are not there.
        Assert.Contains("AN", CountryItem.COUTRY_CODES.Keys);
        Assert.DoesNotContain("RS", CountryItem.COUTRY_CODES.Keys);
        Assert.DoesNotContain("SS", CountryItem.COUTRY_CODES.Keys);
    }

    /// <summary>
    /// Names are compared character for character, including the question mark in CI's and the
    /// spelling of KZ's, so tidying a table entry breaks its case.
    /// </summary>
    [Theory]
    [InlineData("CI", "Côte d?Ivoire")]
    [InlineData("YU", "Yugoslavia")]
    [InlineData("RE", "Réunion")]
    [InlineData("GB", "United Kingdom")]
    [InlineData("KZ", "Kazakstan")]
    [InlineData("CD", "Congo, The Democratic Republic of the")]
    [InlineData("VA", "Holy See (Vatican City State)")]
    [InlineData("VN", "Vietnam")]
    [InlineData("US", "United States")]
    [InlineData("RS", "United States")]     // assigned after the table's edition
    [InlineData("vn", "United States")]     // lookups are exact
    [InlineData("", "United States")]
    [InlineData("../../etc/passwd", "United States")]
    public void NamesComeFromTheTableAndEverythingElseIsTheUnitedStates(string code, string name) =>
        Assert.Equal(name, MakeItem().ToCountryCode(code));

    [Fact]
    public void EveryCodeButTheWithdrawnTimorAndYugoslaviaHasAFlagInThePack()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(RepoFile("assets", "Flags", "atlas.json")));
        var size = doc.RootElement.GetProperty("size");
        int aw = size[0].GetInt32(), ah = size[1].GetInt32();
        // The values still point into doc, which therefore has to stay undisposed until the last
        // check on them.
        var regions = doc.RootElement.GetProperty("sprites").EnumerateObject().ToDictionary(p => p.Name, p => p.Value);

        // Sorted so the comparison does not depend on dictionary order. It pins the exact set:
        // gaining a YU flag fails just as losing another one does.
        var missing = CountryItem.COUTRY_CODES.Keys.Where(c => !regions.ContainsKey(c)).Order().ToList();
        Assert.Equal(["TP", "YU"], missing);
        Assert.All(regions, r =>
        {
            // The reverse direction: no region may lack a table entry. With two codes missing,
            // that leaves 239 - 2 = 237 regions.
            Assert.Contains(r.Key, CountryItem.COUTRY_CODES.Keys);
            int x = r.Value.GetProperty("x").GetInt32(), y = r.Value.GetProperty("y").GetInt32();
            int w = r.Value.GetProperty("w").GetInt32(), h = r.Value.GetProperty("h").GetInt32();
            // A region may touch the edge: in a pack 256 wide, x 224 with w 32 ends at 256 and
            // passes, while x 225 ends at 257 and fails.
            Assert.True(x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= aw && y + h <= ah, r.Key + " lies outside the pack");
        });
        // The bounds above rest on the size the JSON states, so they hold for the picture only if
        // its own header gives the same size.
        Assert.True(PictureHeader.TryRead(File.ReadAllBytes(RepoFile("assets", "Flags", "atlas.png")), out int pw, out int ph));
        Assert.Equal((aw, ah), (pw, ph));
    }

    [Fact]
    public void UpdateShowsNameAndFlagAndAnEmptyCodeIsTheUnitedStates()
    {
        Tilvora.Platform.Platform.Pictures = new HeadlessPictures(["Flags/US", "Flags/VN"]);
        var item = MakeItem();

        item.UpdateCountry("VN");
        Assert.Equal("Vietnam", item.textCountry!.text);
        // Compared by reference, so the loader must return the same object each time it loads one
        // path.
        Assert.Same(Tilvora.Platform.Platform.Pictures.Load("Flags/VN"), item.imageCountry!.picture);

        item.UpdateCountry("");
        Assert.Equal("United States", item.textCountry.text);
        Assert.Same(Tilvora.Platform.Platform.Pictures.Load("Flags/US"), item.imageCountry.picture);
    }

    [Theory]
    [InlineData("YU", "Yugoslavia")]       // in the table, no picture
    [InlineData("XK", "United States")]    // not in the table, no picture
    public void ACodeWithoutAFlagKeepsTheFlagAlreadyShown(string code, string name)
    {
        // US is left out on purpose of the XK case: its name falls back to the United States, and
        // no US flag is there to replace the one shown.
        Tilvora.Platform.Platform.Pictures = new HeadlessPictures(["Flags/VN"]);
        var item = MakeItem();
        item.UpdateCountry("VN");
        var before = item.imageCountry!.picture;

        item.UpdateCountry(code);

        Assert.Equal(name, item.textCountry!.text);
        // Two nulls would also count as the same, so this proves a flag was shown in the first
        // place.
        Assert.NotNull(before);
        Assert.Same(before, item.imageCountry.picture);
    }

    [Fact]
    public void MissingDisplaysAreSkipped()
    {
        MakeItem(withText: false, withImage: false).UpdateCountry("FR");
        MakeItem(withText: true, withImage: false).UpdateCountry("FR");
        Assert.Empty(world.Log.Errors);
    }

    [Theory]
    [InlineData("Flags/VN", true)]
    [InlineData("Flags/gb-sct", true)]
    [InlineData("Flags/../atlas", false)]
    [InlineData("Flags/VN/../../x", false)]
    [InlineData("../Flags/VN", false)]
    [InlineData("Flags/", false)]
    [InlineData("Flags\\VN", false)]
    [InlineData("Flags/V N", false)]
    [InlineData("/etc/passwd", false)]
    public void OnlyPlainPackAndNamePairsAreResourcePaths(string path, bool ok) =>
        Assert.Equal(ok, PictureResource.TryParse(path, out _, out _));
}
