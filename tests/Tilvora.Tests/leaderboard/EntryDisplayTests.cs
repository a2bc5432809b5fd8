/*
 * Builds the best-player card and the ranking rows in a headless scene, fills them with entries
 * and checks what they show. Filling a card or row sets its texts and flag at once and asks the
 * fake social network for the profile picture, whose answer takes effect when frames are stepped.
 * Tests therefore check texts directly but call TestWorld.Frames before looking at a picture. The
 * fake picture source knows two flags and keeps a list of decoded pictures, through which the
 * tests follow when each one is released.
 */
using System.Globalization;
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The best-player card and the ranking row: texts, flag, profile picture, and names from hostile data.</summary>
public sealed class EntryDisplayTests
{
    readonly TestWorld world = TestWorld.Reset();
    readonly FakeSocialNetwork social = FakeSocialNetwork.Install();
    /// <summary>
    /// US and VN are the flags that exist here; another code, such as YU, stands for a country
    /// without a picture.
    /// </summary>
    readonly HeadlessPictures pictures = new(["Flags/US", "Flags/VN"]);

    /// <summary>
    /// Field initialisers run before the constructor body, so the world is already reset when the
    /// picture source is put in place.
    /// </summary>
    public EntryDisplayTests() => Tilvora.Platform.Platform.Pictures = pictures;

    /// <summary>
    /// Wires the card's renderers by hand, since no scene file does it. Each sits on a child
    /// object, so destroying the card takes them along.
    /// </summary>
    static PlayerItem MakeCard()
    {
        var go = new GameObject("BestPlayer");
        var card = go.AddComponent<PlayerItem>();
        card.imageProfile = new GameObject("Picture", go.transform).AddComponent<SpriteRenderer>();
        card.imageCountry = new GameObject("Flag", go.transform).AddComponent<SpriteRenderer>();
        card.textName = new GameObject("Name", go.transform).AddComponent<TextRenderer>();
        card.textRank = new GameObject("Score", go.transform).AddComponent<TextRenderer>();
        return card;
    }

    static LeaderItem MakeRow()
    {
        var go = new GameObject("Row");
        var row = go.AddComponent<LeaderItem>();
        row.textPosition = new GameObject("Position", go.transform).AddComponent<TextRenderer>();
        row.textName = new GameObject("Name", go.transform).AddComponent<TextRenderer>();
        row.textScore = new GameObject("Score", go.transform).AddComponent<TextRenderer>();
        row.profile_pic = new GameObject("Picture", go.transform).AddComponent<SpriteRenderer>();
        row.imageCountry = new GameObject("Flag", go.transform).AddComponent<SpriteRenderer>();
        return row;
    }

    /// <summary>
    /// Returns a new entry on each call. That matters because a row can write to the entry it is
    /// given.
    /// </summary>
    static LeaderConfig Entry(string id, string name, int score, string country) =>
        new() { FbId = id, UserName = name, Score = score, CountryCode = country };

    [Fact]
    public void TheCardShowsNameScoreFlagAndThePictureThatArrivesAFrameLater()
    {
        // The fake answers this exact query alone, so a change to the path or the size makes the
        // picture check fail.
        social.Graph = q => q == "/42/picture?type=square&height=128&width=128"
            ? GraphResult.Picture(FakeSocialNetwork.PngHeader(128, 128)) : GraphResult.Failure("no");
        var card = MakeCard();

        card.UpdatePlayer(Entry("42", "Ann", 1234567, "VN"));

        Assert.Equal("Ann", card.textName!.text);
        // Formatted with the current culture, as the grouping separator differs between machines:
        // 1,234,567 in one, 1.234.567 in another.
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, "Score: {0:n0}", 1234567), card.textRank!.text);
        Assert.Same(pictures.Load("Flags/VN"), card.imageCountry!.picture);
        // Still empty right after the call; the answer is delivered on the next frame.
        Assert.Null(card.imageProfile!.picture);
        TestWorld.Frames(1);
        Assert.Equal((128, 128), (card.imageProfile.picture!.Width, card.imageProfile.picture.Height));
    }

    [Fact]
    public void TheCardKeepsItsFlagForACodeWithoutOneWhileARowShowsNone()
    {
        var card = MakeCard();
        var row = MakeRow();
        card.UpdatePlayer(Entry("1", "A", 1, "VN"));
        row.SetLeader(3, Entry("1", "A", 1, "VN"));

        // The second entry reuses a card and a row that already show Vietnam, so keeping the old
        // flag and clearing it become visibly different.
        card.UpdatePlayer(Entry("2", "B", 2, "YU"));
        row.SetLeader(3, Entry("2", "B", 2, "YU"));

        Assert.Same(pictures.Load("Flags/VN"), card.imageCountry!.picture);
        Assert.Null(row.imageCountry!.picture);
    }

    [Fact]
    public void ARowWritesUsIntoAnEntryWithoutCountrySoEveryHolderSeesIt()
    {
        // Kept in a variable because the test looks at the entry itself afterwards: the row fills
        // the empty country in the caller's object, not in a copy.
        var shared = Entry("7", "Bo", 900, "");
        var row = MakeRow();

        row.SetLeader(12, shared);

        Assert.Equal("US", shared.CountryCode);
        Assert.Equal("12", row.textPosition!.text);
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, "{0:n0}", 900), row.textScore!.text);
        Assert.Same(pictures.Load("Flags/US"), row.imageCountry!.picture);
    }

    [Fact]
    public void AnIdFromTheDatabaseStaysOneGraphPathSegment()
    {
        MakeRow().SetLeader(1, Entry("../me?fields=name&x=1#", "X", 0, "US"));
        // The slash, question mark, equals sign, ampersand and hash of the id are escaped, so they
        // cannot open a new segment or query. The unescaped ones after it belong to the request
        // itself.
        Assert.Equal("/..%2Fme%3Ffields%3Dname%26x%3D1%23/picture?type=square&height=128&width=128", Assert.Single(social.Queries));
    }

    [Fact]
    public void GraphErrorsAndAnswersWithoutAPictureChangeNothing()
    {
        // Three kinds of useless answer, chosen by id: 1 is an error, 2 succeeds without a
        // picture, 3 carries bytes that cannot be decoded.
        social.Graph = q => q.StartsWith("/1/", StringComparison.Ordinal) ? GraphResult.Failure("denied")
            : q.StartsWith("/2/", StringComparison.Ordinal) ? GraphResult.Members(new Dictionary<string, object?> { ["name"] = "x" })
            : GraphResult.Picture([1, 2, 3, 4]);    // bytes that are no picture
        var card = MakeCard();
        foreach (var id in new[] { "1", "2", "3" })
        {
            card.UpdatePlayer(Entry(id, "A", 1, "US"));
            TestWorld.Frames(1);
            Assert.Null(card.imageProfile!.picture);
        }
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void APictureForARemovedRowIsDroppedAndAReplacedPictureIsReleased()
    {
        social.Graph = _ => GraphResult.Picture(FakeSocialNetwork.PngHeader(64, 64));
        var gone = MakeRow();
        gone.SetLeader(1, Entry("1", "A", 1, "US"));
        // Destroyed between the request and its answer. The late answer must not be decoded at
        // all, as no renderer would be left to own and release the result.
        GameObject.Destroy(gone.gameObject);
        TestWorld.Frames(2);
        Assert.Empty(pictures.Decoded);

        var row = MakeRow();
        row.SetLeader(1, Entry("2", "B", 1, "US"));
        TestWorld.Frames(1);
        var first = row.profile_pic!.picture!;
        row.SetLeader(1, Entry("3", "C", 1, "US"));
        TestWorld.Frames(1);
        // The row owns the picture it shows: taking a new one releases the old one, and destroying
        // the row releases the last.
        Assert.True(first.IsDisposed);
        Assert.False(row.profile_pic.picture!.IsDisposed);

        GameObject.Destroy(row.gameObject);
        TestWorld.Frames(1);
        Assert.All(pictures.Decoded, p => Assert.True(p.IsDisposed));
    }

    [Fact]
    public void OnlyTheAnswerToTheLatestRequestIsShown()
    {
        // The width tells the answers apart: 10 for the old request, 20 for the new one.
        social.Graph = q => GraphResult.Picture(FakeSocialNetwork.PngHeader(q.StartsWith("/old/", StringComparison.Ordinal) ? 10 : 20, 20));
        var card = MakeCard();
        card.UpdatePlayer(Entry("old", "A", 1, "US"));
        card.UpdatePlayer(Entry("new", "B", 2, "US"));
        TestWorld.Frames(1);
        Assert.Equal(20, card.imageProfile!.picture!.Width);
        // One decoded picture means the outdated answer was dropped before decoding, not decoded
        // and then replaced.
        Assert.Single(pictures.Decoded);
    }

    /// <summary>
    /// Each row holds a raw name and the text drawn for it. Control and direction marks vanish, a
    /// line break or tab between words becomes one space, and a lone surrogate becomes U+FFFD.
    /// Breaks at the start disappear, yet ordinary leading spaces stay. In the mixed name only the
    /// Hebrew run is reversed; "Dan" and "42" keep their places.
    /// </summary>
    public static TheoryData<string, string> HostileNames => new()
    {
        { "", "" },
        { "Zoë Ünal-Ñúñez", "Zoë Ünal-Ñúñez" },
        { "Дмитрий Ωμέγα", "Дмитрий Ωμέγα" },
        { "a\u0000b\u0007c\u001Bd\u007F", "abcd" },
        { "line\r\nbreak\ttab", "line break tab" },
        { "\u202Eevil\u202C name\u2066x\u2069", "evil namex" },
        { "\u200Bhidden\uFEFF", "hidden" },
        { "emoji 😀 ok", "emoji 😀 ok" },
        { "broken \uD83D surrogate \uDE00", "broken \uFFFD surrogate \uFFFD" },
        { "שלום مرحبا", "ابحرم םולש" },          // drawn left to right: the letters' order reversed
        { "Dan שלום 42", "Dan םולש 42" },
        { "e\u0301\u0301", "e\u0301\u0301" },
        { "\n\n  lead", "  lead" },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void NamesAreDrawnWithoutControlsOrBrokenCharacters(string name, string shown)
    {
        var row = MakeRow();
        row.SetLeader(1, Entry("1", name, 1, "US"));
        Assert.Equal(shown, row.textName!.text);
    }

    [Fact]
    public void AHugeNameIsCutToABoundedLengthWithAnEllipsis()
    {
        // The emoji takes two UTF-16 units, so the name has 10,000 characters in 15,000 units.
        string huge = string.Concat(Enumerable.Repeat("😀x", 5000));
        var card = MakeCard();
        card.UpdatePlayer(Entry("1", huge, 1, "US"));

        string shown = card.textName!.text;
        Assert.EndsWith(SafeText.Ellipsis, shown);
        // The limit counts characters while Length counts UTF-16 units, hence two units for each
        // character and one for the ellipsis.
        Assert.True(shown.Length <= SafeText.DefaultMaxElements * 2 + 1);
        Assert.DoesNotContain('\uFFFD', shown);     // the cut never splits a surrogate pair
    }

    /// <summary>The first three places wear gold, silver and bronze under their number; a row shown again at another place loses its medal.</summary>
    [Fact]
    public void TheTopThreeRowsWearGoldSilverAndBronzeAndNoOtherRowDoes()
    {
        // Built by the panel's own factory, as the medal child is not part of the rows that
        // MakeRow puts together.
        var row = Tilvora.Screens.Panels.LeaderPanel.Row("LeaderRow", null, Rgba.White).GetComponent<LeaderItem>()!;
        var medal = row.transform.Find("Medal")!.gameObject.GetComponent<SpriteRenderer>()!;
        var children = row.transform.Children.ToList();
        // Siblings are drawn in order, so the medal must come before the number to lie under it.
        Assert.True(children.IndexOf(medal.transform) < children.IndexOf(row.textPosition!.transform), "the medal is drawn over the place");
        var seen = new List<string>();
        // One row goes through all the places in turn, as a reused row would. The closing "1"
        // shows that a hidden medal comes back in the right colour.
        foreach (string place in new[] { "1", "2", "3", "4", "12", "50+", "-", "1" })
        {
            row.SetLeader(place, Entry("1", "A", 1, "VN"));
            // Records the colour as its index in MedalColours, so first place reads "1:0"; a
            // colour outside that list would show as -1.
            seen.Add(medal.gameObject.activeSelf ? place + ":" + LeaderItem.MedalColours.ToList().IndexOf(medal.color) : place + ":none");
            Assert.Equal(place, row.textPosition.text);
        }
        Assert.Equal("1:0 2:1 3:2 4:none 12:none 50+:none -:none 1:0", string.Join(" ", seen));
        // Without this check, equal colours would go unnoticed, since IndexOf reports the first
        // match.
        Assert.Equal(3, LeaderItem.MedalColours.Distinct().Count());
    }
}
