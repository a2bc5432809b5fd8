using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Tilvora.Tests;
using VantorGame;
using Xunit;

namespace Tilvora.WindowTests;

/// <summary>
/// SIGKILL aimed at the moments a player's coins, best and cloud account are in flight: a game-over
/// upload and the token renewal before it (under a loopback cloud project), and a theme purchase.
/// After every kill the stores parse, the coins plus the prices of the owned themes are what they
/// were, the best never fell, and the cloud account is still this machine's (no new sign-up).
/// TILVORA_CRASH_KILLS sets the kills of each kind (the README's long run).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TargetedKillTests(XServer x)
{
    static int Kills => KillHarness.Kills(3);

    const int StartCoins = 500;

    /// <summary>The coins the player holds plus the prices of the themes they own: no sale or crash may change it.</summary>
    static int Worth(string prefsPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(prefsPath));
        var root = doc.RootElement;
        int coins = root.TryGetProperty(DataManager.KEY_COIN, out var c) ? c.GetInt32() : 100;
        string owned = root.TryGetProperty(DataManager.KEY_THEMES_OWNED, out var o) ? o.GetString() ?? "" : "";
        return coins + owned.Split(',', StringSplitOptions.RemoveEmptyEntries).Sum(id => Themes.Find(id)?.Price ?? 0);
    }

    [WindowFact]
    public void KilledAtGameOverUploadsAndTokenRenewalsNothingIsLost()
    {
        using var cloud = new CloudStandIn();
        var data = GameProgram.NewTempDir("kill-cloud");
        var work = GameProgram.NewTempDir("work");
        // An account made as a first login makes it; each launch renews its token before its upload.
        using var http = new HttpClient();
        var signUp = http.PostAsJsonAsync(cloud.Auth.BaseUrl + "/v1/accounts:signUp?key=" + CloudStandIn.ApiKey, new { returnSecureToken = true }).Result;
        using var account = JsonDocument.Parse(signUp.Content.ReadAsStringAsync().Result);
        string uid = account.RootElement.GetProperty("localId").GetString()!;
        File.WriteAllText(Path.Combine(data, LocalProfileNetwork.FileName), JsonSerializer.Serialize(new { current = uid, profiles = new[] { new { id = uid, name = "Ann" } } }));
        File.WriteAllText(Path.Combine(data, CloudTokenStore.FileName), JsonSerializer.Serialize(new Dictionary<string, string> { [uid] = account.RootElement.GetProperty("refreshToken").GetString()! }));
        var settings = new Dictionary<string, string>(GameProgram.NoAds)
        {
            ["GEO_URL"] = "", ["FIREBASE_URL"] = cloud.Database.BaseUrl, ["FIREBASE_API_KEY"] = CloudStandIn.ApiKey,
            ["FIREBASE_AUTH_URL"] = cloud.Auth.BaseUrl, ["FIREBASE_TOKEN_URL"] = cloud.Token.BaseUrl, ["LEADER_TABLE"] = CloudStandIn.Table,
        };
        GameProgram.WriteSettings(data, settings);
        string board = File.ReadAllText(Path.Combine(GameProgram.ScenariosRoot, "last-move", "data", "prefs.json"));
        string lastMoveBoard = JsonDocument.Parse(board).RootElement.GetProperty(DataManager.KEY_GAME).GetString()!;
        var prefs = new Dictionary<string, object>
        {
            [DataManager.KEY_BEST] = 500, [DataManager.KEY_COIN] = StartCoins - 150, [DataManager.KEY_THEMES_OWNED] = "daylight",
            [DataManager.KEY_FB_ID] = uid, [DataManager.KEY_LEADER_ME] = new LeaderConfig(uid, "Ann", "US").ToJson(),
        };
        string prefsPath = Path.Combine(data, "prefs.json");
        var rng = new Random(Environment.TickCount);
        int best = 500, entryScore = 0, aimed = 0;
        string[] targets = ["token renewal", "upload", "anywhere"];
        for (int kill = 0; kill < Kills * targets.Length; kill++)
        {
            // One move from the end at the best: the move beats it, and the game over that follows uploads.
            using (var doc = JsonDocument.Parse(File.Exists(prefsPath) ? File.ReadAllText(prefsPath) : JsonSerializer.Serialize(prefs)))
            {
                var now = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => (object)p.Value.Clone());
                foreach (var (k, v) in prefs) now.TryAdd(k, v);
                now[DataManager.KEY_GAME] = lastMoveBoard;
                now[DataManager.KEY_CURRENT_SCORE] = best;
                File.WriteAllText(prefsPath, JsonSerializer.Serialize(now));
            }
            string target = targets[kill % targets.Length];
            var arrived = new ManualResetEventSlim();
            var server = target == "upload" ? cloud.Database : cloud.Token;
            var answer = server.Answer;
            server.Answer = r => { if (r.Method is "POST" or "PUT") arrived.Set(); return answer(r); };
            int delayMs = rng.Next(0, 150);
            string log;
            try
            {
                using var p = KillHarness.Launch(x, work, ["--open", "last-move", "--data-dir", data, "--trace-saves", "--script", KillHarness.Script(work, BoardView.LayDotFromSlot0On50 + "\nwait 8\nquit\n")]);
                if (target == "anywhere") Thread.Sleep(rng.Next(300, 4000));
                else
                {
                    Assert.True(arrived.Wait(GameProgram.Timeout), $"no {target} came\n" + KillHarness.ReadShared(Path.Combine(data, "Player.log")));
                    aimed++;
                    Thread.Sleep(delayMs);
                }
                log = KillHarness.Kill(p, Path.Combine(data, "Player.log"));
            }
            finally { server.Answer = answer; }
            string context = $"kill {kill + 1} aimed at the {target} (+{delayMs} ms)\n--- Player.log ---\n{log}";

            var onDisk = StoredState.FromFile(prefsPath);
            onDisk.AssertLegal();
            Assert.True(onDisk.Best >= best, $"best fell from {best} to {onDisk.Best}; {context}");
            best = onDisk.Best;
            Assert.True(Worth(prefsPath) == StartCoins, "coins and themes changed worth; " + context);
            using (var tokens = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, CloudTokenStore.FileName))))
                Assert.True(tokens.RootElement.TryGetProperty(uid, out _), "the account's token is gone; " + context);
            Assert.Contains(uid, File.ReadAllText(Path.Combine(data, LocalProfileNetwork.FileName)));
            Assert.Empty(Directory.GetFiles(data, "*.unreadable-*"));
            // Only the test's own sign-up: the kept account always renewed, none was made anew.
            Assert.True(cloud.Auth.Received.Count(r => r.Path == CloudSignIn.SignUpPath) == 1, "a new account was made; " + context);
            if (cloud.Entries.TryGetValue(uid, out var entry))
            {
                int score = CloudStandIn.ScoreOf(entry);
                Assert.True(score >= entryScore, $"the cloud entry fell from {entryScore} to {score}; {context}");
                entryScore = score;
            }
        }
        Assert.Equal(Kills * 2, aimed);
        Assert.True(entryScore > 500, "no upload ever reached the cloud");
    }

    // The palette button and the daylight row's price, named for the script to find where they are drawn.
    const string BuyDaylight = "wait 1\nclick ThemeButton\nwait 0.6\nclick PanelThemes/Theme_daylight/ThemeAction\nwait 0.3\nanswer positive\nwait 1\nquit\n";

    [WindowFact]
    public void KilledAroundAThemePurchaseTheCoinsAndTheThemeGoTogether()
    {
        var work = GameProgram.NewTempDir("work");
        var rng = new Random(Environment.TickCount);
        int bought = 0;
        for (int kill = 0; kill < Kills * 2; kill++)
        {
            var data = GameProgram.NewTempDir("kill-theme");
            string prefsPath = Path.Combine(data, "prefs.json");
            File.WriteAllText(prefsPath, JsonSerializer.Serialize(new Dictionary<string, object> { [DataManager.KEY_COIN] = StartCoins, [DataManager.KEY_BEST] = 700 }));
            GameProgram.WriteSettings(data, new Dictionary<string, string>(GameProgram.NoAds) { ["GEO_URL"] = "" });
            string logPath = Path.Combine(data, "Player.log");
            bool atSale = kill % 2 == 0;
            int delayMs = atSale ? rng.Next(0, 40) : rng.Next(900, 2200);
            using var p = KillHarness.Launch(x, work, ["--data-dir", data, "--scene", "HomeScene", "--trace-saves", "--script", KillHarness.Script(work, BuyDaylight)]);
            if (atSale) KillHarness.WaitForLog(p, logPath, "Theme bought: daylight");
            Thread.Sleep(delayMs);
            string log = KillHarness.Kill(p, logPath);
            string context = $"kill {kill + 1} {(atSale ? "after the sale" : "from the start")} +{delayMs} ms\n--- Player.log ---\n{log}";

            Assert.True(Worth(prefsPath) == StartCoins, "coins and themes changed worth; " + context);
            Assert.Equal(700, StoredState.FromFile(prefsPath).Best);
            using var doc = JsonDocument.Parse(File.ReadAllBytes(prefsPath));
            if (doc.RootElement.TryGetProperty(DataManager.KEY_THEMES_OWNED, out var owned) && owned.GetString() == "daylight") bought++;
        }
        Assert.True(bought > 0, "no kill came after a sale reached the disk");
    }
}
