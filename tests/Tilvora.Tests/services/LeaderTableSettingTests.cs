/*
 * Feeds raw JSON values for LEADER_TABLE through the settings parser and checks the path that
 * comes out, along with whether a warning was logged. A refused value falls back to "Leaderboard";
 * an accepted one is kept as written, slashes and non-ASCII letters included.
 */
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The leaderboard node names a place in the database: it may never be empty or climb out of it.</summary>
public sealed class LeaderTableSettingTests : IDisposable
{
    readonly TestWorld world = TestWorld.Reset();

    public void Dispose() => VantorConfigs.RestoreDefaults();

    [Theory]
    [InlineData("\"Board\"", "Board", false)]
    [InlineData("\"games/board\"", "games/board", false)]
    [InlineData("\"Bảng xếp hạng\"", "Bảng xếp hạng", false)]
    [InlineData("\"\"", "Leaderboard", true)]
    [InlineData("\"../../x\"", "Leaderboard", true)]
    [InlineData("\"..\"", "Leaderboard", true)]
    [InlineData("\"/x\"", "Leaderboard", true)]
    [InlineData("\"x/\"", "Leaderboard", true)]
    [InlineData("\"a//b\"", "Leaderboard", true)]
    [InlineData("\"a/$b\"", "Leaderboard", true)]
    [InlineData("\"Board.json?x=1\"", "Leaderboard", true)]
    [InlineData("\"a#b\"", "Leaderboard", true)]
    [InlineData("\"a\\u0000b\"", "Leaderboard", true)]
    [InlineData("5", "Leaderboard", true)]
    public void OnlyAPathOfDatabaseKeysIsTaken(string json, string table, bool refused)
    {
        var file = SettingsFile.Parse("{\"LEADER_TABLE\":" + json + "}", VantorConfigs.All);
        Assert.Equal(table, file.Read((NodePathSetting)VantorConfigs.All.Single(s => s.Name == "LEADER_TABLE")));
        Assert.Equal(refused, world.Log.Lines.Any(l => l.level == LogLevel.Warning && l.message.StartsWith("Setting LEADER_TABLE is not", StringComparison.Ordinal)));
    }
}
