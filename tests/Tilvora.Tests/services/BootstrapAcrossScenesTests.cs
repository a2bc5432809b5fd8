/*
 * Starts the game with a database that answers late and checks that the configuration still
 * reaches the bootstrap object. The settings file and a fake HTTP handler are installed while the
 * driver sets up, then frames are stepped until the app list fills or five seconds pass.
 */
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The bootstrap's configuration request survives the way into the first real scene, however slow the answer.</summary>
public sealed class BootstrapAcrossScenesTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tilvora-boot-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Answers the configuration document a little later than at once, as a real network does.</summary>
    sealed class SlowDatabase : HttpMessageHandler
    {
        public const string Config = "{\"Admob_Ads\":2,\"Video_Ads\":1,\"Pause_Ads\":0,\"Over_Ads\":1,\"Replay_Ads\":1,\"Time_Ads\":30,"
            + "\"MoreGame\":[{\"appPackage\":\"a\",\"appId\":\"a\",\"appIcon\":\"\",\"appName\":\"a\"},{\"appPackage\":\"b\",\"appId\":\"b\",\"appIcon\":\"\",\"appName\":\"b\"}]}";

        /// <summary>
        /// Replaces the network entirely. The delay is real time, so several frames and the change
        /// of scene can pass before the answer.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            await Task.Delay(150, cancel);
            // Other paths get the JSON value null, an answer without data.
            bool config = request.RequestUri!.AbsolutePath.EndsWith("/Config.json", StringComparison.Ordinal);
            return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(config ? Config : "null") };
        }
    }

    /// <summary>
    /// Runs once with the driver's default scene and once entering the game scene.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("GameScene")]
    public void TheConfigurationArrivesInTheFirstRealScene(string? scene)
    {
        Directory.CreateDirectory(dir);
        // The empty country address keeps the lookup from being sent, so the database request is
        // the one that matters.
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"FIREBASE_URL\":\"http://db.test\",\"GEO_URL\":\"\"}");
        var d = HomeSceneDriver.Start(scene: scene, facilities: () =>
        {
            VantorConfigs.Load(Path.Combine(dir, "settings.json"));
            Tilvora.Platform.Platform.PersistentDataPath = dir;
            Tilvora.Platform.Platform.Http = new SlowDatabase();
        });
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The list is empty until the document has been applied, and that happens while frames are
        // stepped, so sleeping alone would not be enough. On timeout the log is added to the
        // message to show how far the request came.
        while (VantorExecute.Instance.listApp.Count == 0)
        {
            d.Step();
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the configuration never arrived:\n" + string.Join("\n", d.World.Log.Lines.Select(l => l.message)));
        }
        Assert.Equal(["a", "b"], VantorExecute.Instance.listApp.Select(a => a.appName));
    }
}
