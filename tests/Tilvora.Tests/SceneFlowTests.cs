/*
 * Drives whole scenes to check the way between home and game, the start in a chosen scene, and the
 * bootstrap's configuration request. A HomeSceneDriver starts the runtime, presses buttons and
 * steps frames, while the tests read the scene name and the live components from Engine. The
 * bootstrap tests also use real time, because their fake database answers after a real delay.
 */
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>Leaving the game for the home screen, and coming back to a game that waits to be continued.</summary>
public class SceneFlowTests
{
    [Fact]
    public void PauseHomeLeavesHalfASecondLaterAndTheNextGameOffersToContinue()
    {
        var d = HomeSceneDriver.Start();
        d.Press("PlayButton");
        d.Step(2);
        var game = GameManager.Instance;
        var piece = game.listBlockQueue[0];
        // Writes a known piece type into one cell, so that the continued game can be recognised by
        // it at the end.
        game.boardData[4, 4] = piece.type;
        game.SaveGame();

        UIManager.Instance.OnPauseHomeButton();
        // Still in the game after 28 frames and gone after 32, which brackets the 30 frames that
        // make half a second at 60 a second.
        d.Step(28);
        Assert.Equal("GameScene", Engine.ActiveSceneName);
        d.Step(4);
        Assert.Equal("HomeScene", Engine.ActiveSceneName);
        Assert.True(game.IsDestroyed);

        d.Step();
        d.Press("PlayButton");
        d.Step(2);
        Assert.True(UIManager.Instance.welcome!.activeSelf);
        UIManager.Instance.OnContinueWelcomeButton();
        d.Wait(0.5f);
        // Reads Instance afresh, because the manager held in game was destroyed with its scene.
        Assert.Equal(piece.type, GameManager.Instance.boardData[4, 4]);
    }

    [Theory]
    [InlineData("HomeScene")]
    [InlineData("GameScene")]
    public void ASceneOptionOpensThatSceneWithTheRunObjects(string scene)
    {
        var d = HomeSceneDriver.Start(scene: scene);
        Assert.Equal(scene, Engine.ActiveSceneName);
        Assert.Single(Engine.AllComponents.OfType<VantorGame.VantorExecute>());
        Assert.Single(Engine.AllComponents.OfType<SoundManager>());
        Assert.Empty(Engine.AllComponents.OfType<SplashManager>());
        // Waits in real time, counting under the list's lock. The result of the wait is dropped:
        // on a timeout the assertion below fails and reports the actual count.
        SpinWait.SpinUntil(() => { lock (d.Analytics.Settings) return d.Analytics.Settings.Count == 4; }, TimeSpan.FromSeconds(5));
        Assert.Equal(4, d.Analytics.Settings.Count);
    }

    [Fact]
    public void AnUnknownSceneIsRefused()
    {
        TestWorld.Reset();
        Assert.Throws<ArgumentException>(() => Tilvora.GameBoot.Start("Splash"));
    }
}

/// <summary>The bootstrap's configuration request survives the way into the first real scene, however slow the answer.</summary>
public sealed class BootstrapAcrossScenesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row, so each run gets its own folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-boot-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // The loaded settings are static and would otherwise leak into later tests.
        VantorConfigs.RestoreDefaults();
        // A folder that is missing or still in use must not fail the test;
        // DirectoryNotFoundException is an IOException too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Answers the configuration document a little later than at once, as a real network does.</summary>
    sealed class SlowDatabase : HttpMessageHandler
    {
        public const string Config = "{\"Admob_Ads\":2,\"Video_Ads\":1,\"Pause_Ads\":0,\"Over_Ads\":1,\"Replay_Ads\":1,\"Time_Ads\":30,"
            + "\"MoreGame\":[{\"appPackage\":\"a\",\"appId\":\"a\",\"appIcon\":\"\",\"appName\":\"a\"},{\"appPackage\":\"b\",\"appId\":\"b\",\"appIcon\":\"\",\"appName\":\"b\"}]}";

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            await Task.Delay(150, cancel);
            // Other paths get the JSON null, so the two entries a and b can come from the
            // configuration document alone.
            bool config = request.RequestUri!.AbsolutePath.EndsWith("/Config.json", StringComparison.Ordinal);
            return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(config ? Config : "null") };
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("GameScene")]
    public void TheConfigurationArrivesInTheFirstRealScene(string? scene)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"FIREBASE_URL\":\"http://db.test\",\"GEO_URL\":\"\"}");
        VantorConfigs.Load(Path.Combine(dir, "settings.json"));
        // The data path and the slow handler are passed as a callback, so the driver applies them
        // as part of its own start.
        var d = HomeSceneDriver.Start(scene: scene, facilities: () =>
        {
            Tilvora.Platform.Platform.PersistentDataPath = dir;
            Tilvora.Platform.Platform.Http = new SlowDatabase();
        });
        // The deadline is real time, because the 150 ms delay does not follow the stepped frames.
        // On a timeout the log lines go into the message.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (VantorExecute.Instance.listApp.Count == 0)
        {
            d.Step();
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the configuration never arrived:\n" + string.Join("\n", d.World.Log.Lines.Select(l => l.message)));
        }
        Assert.Equal(["a", "b"], VantorExecute.Instance.listApp.Select(a => a.appName));
    }
}
