using Tilvora.Bot;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// Short runs of the bot through the real scene: every move is checked against the rules and
/// against the store. The long soak is a README command.
/// </summary>
public class BotTests
{
    [Theory]
    [InlineData(1, 40)]
    [InlineData(99, 40)]
    public void SeededGamesKeepTheRulesAndTheStoreTrue(int seed, int games)
    {
        var r = new BotRun { Games = games, Seed = seed }.Play();
        Assert.True(r.Ok, r.ToString());
        Assert.Equal(games, r.Games);
        Assert.True(r.Moves > games * 5, r.ToString());
    }

    [Fact]
    public void GamesOnTheFileStoreKeepTheRulesAndTheStoreTrue()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tilvora-bot-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var r = new BotRun { Games = 5, Seed = 3, DataDir = dir }.Play();
            Assert.True(r.Ok, r.ToString());
            Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheSameSeedPlaysTheSameGames()
    {
        var a = new BotRun { Games = 3, Seed = 5 }.Play();
        var b = new BotRun { Games = 3, Seed = 5 }.Play();
        Assert.Equal((a.Moves, a.Frames, a.BestScore), (b.Moves, b.Frames, b.BestScore));
    }
}
