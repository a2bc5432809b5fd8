/*
 * Checks how DataManager, JsonUtils and JsonHelper turn typed game values into preference entries
 * and back. Most tests call a DataManager setter, look at the raw entry in the test world's store,
 * read it back through the getter, then step the engine to count saves. Others plant a raw value
 * first and check what the getter makes of it. The store, the log and the save schedule are shared
 * state, so a fresh world is needed before each test. The JSON helper tests at the end work on
 * strings alone.
 */
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

public class PreferenceStoreTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this initializer gives every
    /// case a fresh world with a save count of zero.
    /// </summary>
    readonly TestWorld world = TestWorld.Reset();

    // Writes wait for the end of the frame, and all of a frame's writes make one durable save.
    void AssertSavesAtFrameEnd(int saves)
    {
        // Counts are absolute, not relative to the call, so use this once per test and before any
        // frame has been stepped.
        Assert.Equal(0, world.Prefs.SaveCount);
        Assert.Equal(saves > 0, SaveSchedule.Requested);
        Engine.Step(1f / 60);
        Assert.Equal(saves, world.Prefs.SaveCount);
        // A second frame with no new write must leave the count alone, which shows that the
        // request was cleared by the first save.
        Engine.Step(1f / 60);
        Assert.Equal(saves, world.Prefs.SaveCount);
    }

    [Fact]
    public void FirstLaunchReadsEveryDefault()
    {
        Assert.Equal(0, DataManager.GetBest());
        Assert.Equal(0, DataManager.GetCurrentScore());
        Assert.Equal(0, DataManager.GetOldScore());
        // Coins and the unlocked level start above zero, so a getter that fell back to the plain
        // integer default would fail here.
        Assert.Equal(100, DataManager.GetCoin());
        Assert.Equal(1, DataManager.GetLevelUnlock());
        Assert.True(DataManager.GetSound());
        Assert.True(DataManager.GetBeginGame());
        Assert.Equal("", DataManager.GetGame());
        Assert.Equal("", DataManager.GetFbId());
        Assert.Equal("", DataManager.GetHighUser());
        Assert.Equal("", DataManager.GetOtherApp());
        Assert.Null(DataManager.GetMeLeader());
        Assert.Null(DataManager.GetBestLeader());
        // Checked after all the reads: a getter must return its default without writing it into
        // the store.
        Assert.Empty(world.Prefs.Values);
    }

    /// <summary>
    /// The key strings are spelled out rather than taken from constants, so renaming a key, which
    /// would orphan existing saves, fails the test.
    /// </summary>
    public static TheoryData<string, Action<int>, Func<int>> IntKeys => new()
    {
        { "currentScore", DataManager.SetCurrentScore, DataManager.GetCurrentScore },
        { "oldScore", DataManager.SetOldScore, DataManager.GetOldScore },
        { "coin", DataManager.SetCoin, DataManager.GetCoin },
        { "level_unlock", DataManager.SetLevelUnlock, DataManager.GetLevelUnlock },
    };

    [Theory, MemberData(nameof(IntKeys))]
    public void IntWritesLandUnderTheirKeyAndFlush(string key, Action<int> set, Func<int> get)
    {
        set(-7);
        // The default 12345 differs from the written -7, so a value stored under another key
        // cannot pass unnoticed.
        Assert.Equal(-7, world.Prefs.GetInt(key, 12345));
        Assert.Equal(-7, get());
        AssertSavesAtFrameEnd(1);
    }

    public static TheoryData<string, Action<string>, Func<string>> TextKeys => new()
    {
        { "savegame", DataManager.SaveGame, DataManager.GetGame },
        { "FbId", DataManager.SetFbId, DataManager.GetFbId },
        { "listbest_user", DataManager.SetHighUser, DataManager.GetHighUser },
        { "other_app", DataManager.SetOtherApp, DataManager.GetOtherApp },
    };

    [Theory, MemberData(nameof(TextKeys))]
    public void TextWritesLandUnderTheirKeyAndFlush(string key, Action<string> set, Func<string> get)
    {
        set("a,b;\"c\"");
        // The comma, semicolon and quotes would expose a setter that splits, trims or escapes its
        // text.
        Assert.Equal("a,b;\"c\"", world.Prefs.GetString(key, "absent"));
        Assert.Equal("a,b;\"c\"", get());
        AssertSavesAtFrameEnd(1);
    }

    [Theory]
    [InlineData("sound", 2, true)]
    [InlineData("sound", 0, false)]
    [InlineData("sound", -1, false)]
    [InlineData("begin", 0, false)]
    [InlineData("begin", 5, true)]
    public void StoredBooleansAreTrueAboveZero(string key, int stored, bool expected)
    {
        // Writes past DataManager, because its own setters store 1 or 0 and would never produce
        // values such as 2 or -1.
        world.Prefs.SetInt(key, stored);
        Assert.Equal(expected, key == "sound" ? DataManager.GetSound() : DataManager.GetBeginGame());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void BooleanWritesStoreOneOrZeroAndFlush(bool sound, bool begin)
    {
        // The two flags are opposite in each row, so swapped keys would show. Both writes fall in
        // one frame and therefore share one save.
        DataManager.SetSound(sound);
        DataManager.SetBeginGame(begin);
        Assert.Equal(sound ? 1 : 0, world.Prefs.GetInt("sound", 9));
        Assert.Equal(begin ? 1 : 0, world.Prefs.GetInt("begin", 9));
        AssertSavesAtFrameEnd(1);
    }

    [Theory]
    [InlineData(800, 500, 800, 0)]
    [InlineData(800, 800, 800, 0)]
    [InlineData(800, 900, 900, 1)]
    [InlineData(null, 0, null, 0)]
    [InlineData(null, 1, 1, 1)]
    public void BestScoreOnlyRises(int? stored, int offered, int? expectStored, int expectFlushes)
    {
        // A null row leaves the key absent. Offering 0 then compares with the default 0, is not
        // higher, and must neither create the key nor request a save; offering 1 does both.
        if (stored is int s) world.Prefs.SetInt("bestscore", s);
        DataManager.SetBest(offered);
        Assert.Equal(expectStored.HasValue, world.Prefs.HasKey("bestscore"));
        Assert.Equal(expectStored ?? 0, DataManager.GetBest());
        AssertSavesAtFrameEnd(expectFlushes);
    }

    [Fact]
    public void RateCounterIncrementsAndReturnsTheNewCount()
    {
        // This getter also writes: each call adds one, stores the sum and returns it, so calling
        // it just to look changes the count.
        Assert.Equal(1, DataManager.GetNumberRate());
        Assert.Equal(1, world.Prefs.GetInt("rate_review"));
        Assert.Equal(2, DataManager.GetNumberRate());
        AssertSavesAtFrameEnd(1);
    }

    [Fact]
    public void OtherAppTripleWritesThreeKeysWithOneFlush()
    {
        DataManager.SetOtherApp("id1", "market://x", "Name");
        Assert.Equal("id1", world.Prefs.GetString("other_id"));
        Assert.Equal("market://x", world.Prefs.GetString("other_link"));
        Assert.Equal("Name", world.Prefs.GetString("other_name"));
        // The three-argument overload must leave alone the key that the one-argument overload
        // writes.
        Assert.False(world.Prefs.HasKey("other_app"));
        AssertSavesAtFrameEnd(1);
    }

    public static TheoryData<string, Action<LeaderConfig>, Func<LeaderConfig?>> LeaderKeys => new()
    {
        { "leader_me", DataManager.SetMeLeader, DataManager.GetMeLeader },
        { "leader_best", DataManager.SetBestLeader, DataManager.GetBestLeader },
    };

    [Theory, MemberData(nameof(LeaderKeys))]
    public void LeaderEntryIsStoredAsCompactJsonAndReadBackAsANewCopy(string key, Action<LeaderConfig> set, Func<LeaderConfig?> get)
    {
        var entry = new LeaderConfig("42", "Ann", "US") { Score = 1200 };
        set(entry);
        // The whole string is compared, which pins the member order and the absence of white space
        // as well as the values.
        Assert.Equal("{\"CountryCode\":\"US\",\"FbId\":\"42\",\"Score\":1200,\"UserName\":\"Ann\"}", world.Prefs.GetString(key));
        AssertSavesAtFrameEnd(1);

        var first = get()!;
        Assert.NotSame(entry, first);
        Assert.Equal(("US", "42", 1200, "Ann"), (first.CountryCode, first.FbId, first.Score, first.UserName));

        // Changing the returned object must not reach the store: the next read parses the text
        // again and still gives 1200.
        first.Score = 5;
        Assert.Equal(1200, get()!.Score);
    }

    [Fact]
    public void LeaderNamesKeepNonAsciiAndQuotesThroughTheStore()
    {
        DataManager.SetMeLeader(new LeaderConfig("7", "Nguyễn \"Bé\" <3", "VN") { Score = -1 });
        var back = DataManager.GetMeLeader()!;
        Assert.Equal("Nguyễn \"Bé\" <3", back.UserName);
        Assert.Contains("Nguyễn", world.Prefs.GetString("leader_me"));
        Assert.Equal(-1, back.Score);
    }

    [Theory]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"Score\":\"high\"}")]
    [InlineData("{\"Score\":99999999999}")]
    public void DamagedStoredEntryReadsAsNoneAndIsLogged(string stored)
    {
        world.Prefs.SetString("leader_me", stored);
        Assert.Null(DataManager.GetMeLeader());
        // The text null is valid JSON that yields no object, so no error is required for it. The
        // other rows fail to parse, for example 99999999999, which exceeds the int maximum of
        // 2147483647.
        if (stored != "null") Assert.Single(world.Log.Errors);
    }

    [Fact]
    public void MissingOrNullMembersFallBackToEmptyTextAndZero()
    {
        // Covers three cases at once: absent members, a member that is null, and an unknown one
        // that is ignored. The absent country reads as empty, not US, since that fallback belongs
        // to the constructor call with arguments.
        world.Prefs.SetString("leader_best", "{\"FbId\":\"9\",\"UserName\":null,\"Extra\":true}");
        var e = DataManager.GetBestLeader()!;
        Assert.Equal(("", "9", 0, ""), (e.CountryCode, e.FbId, e.Score, e.UserName));
    }

    [Fact]
    public void MemberNamesAreMatchedCaseSensitively()
    {
        var e = JsonUtils.ParserDataFromJsonString<LeaderConfig>("{\"score\":5,\"fbid\":\"x\"}")!;
        // Nothing matches, so the result is an object with default members rather than null.
        Assert.Equal((0, ""), (e.Score, e.FbId));
    }

    [Theory]
    [InlineData("", "US")]
    [InlineData(null, "US")]
    [InlineData("VN", "VN")]
    public void NewEntryFallsBackToUsWithoutACountry(string? country, string expected)
    {
        var e = new LeaderConfig("1", "A", country);
        Assert.Equal((expected, "1", "A", 0), (e.CountryCode, e.FbId, e.UserName, e.Score));
    }
}

public class JsonHelperTests
{
    readonly TestWorld world = TestWorld.Reset();

    [Fact]
    public void EmptyArrayHasTheWrapperForm()
    {
        // The array is wrapped in an object with an Items member; the reader expects the same
        // wrapper.
        Assert.Equal("{\"Items\":[]}", JsonHelper.ToJson(Array.Empty<LeaderConfig>()));
        Assert.Empty(JsonHelper.FromJson<LeaderConfig>("{\"Items\":[]}"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RankingRoundTripsInOrder(bool pretty)
    {
        // Both scores are 30, so the ids and countries, not the scores, reveal whether order was
        // kept.
        var list = new[]
        {
            new LeaderConfig("a", "Ann", "US") { Score = 30 },
            new LeaderConfig("b", "Bo", "VN") { Score = 30 },
        };
        string text = JsonHelper.ToJson(list, pretty);
        // A line break marks the indented form; the compact form must have none.
        Assert.Equal(pretty, text.Contains('\n'));
        if (!pretty)
            Assert.Equal("{\"Items\":[{\"CountryCode\":\"US\",\"FbId\":\"a\",\"Score\":30,\"UserName\":\"Ann\"},"
                + "{\"CountryCode\":\"VN\",\"FbId\":\"b\",\"Score\":30,\"UserName\":\"Bo\"}]}", text);

        var back = JsonHelper.FromJson<LeaderConfig>(text);
        Assert.Equal(new[] { "a", "b" }, back.Select(e => e.FbId));
        Assert.Equal(new[] { "VN" }, back.Skip(1).Select(e => e.CountryCode));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"Items\":null}")]
    [InlineData("not json")]
    [InlineData("")]
    public void UnreadableOrEmptyListReadsAsNoEntries(string text)
    {
        // Assert.Empty fails on null, so callers can rely on getting an array even when the text
        // is empty or does not parse.
        Assert.Empty(JsonHelper.FromJson<LeaderConfig>(text));
    }
}
