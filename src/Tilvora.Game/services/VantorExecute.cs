using System.Text.Json;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// Deployment settings: compiled defaults, overridable by "settings.json" in the data directory
/// (one JSON object of texts), so identifiers and addresses change without a rebuild.
/// </summary>
public static class VantorConfigs
{
    public static string gameId { get; private set; } = "0000000";
    public static string ADMOB_ID { get; private set; } = "ca-app-pub-0000000000000000~0000000000";
    public static string ADMOB_BANNER { get; private set; } = "ca-app-pub-0000000000000000/0000000000";
    public static string ADMOB_INTER { get; private set; } = "ca-app-pub-0000000000000000/0000000001";
    public static string ADMOB_REWARD { get; private set; } = "ca-app-pub-0000000000000000/0000000002";
    public static string APP_ID { get; private set; } = "com.vantor.tilvora";
    /// <summary>The store's web page for an app; the desktop cannot open "market://" links.</summary>
    public static string STORE_WEB_PREFIX { get; private set; } = "https://play.google.com/store/apps/details?id=";
    public static string FACEBOOK_PAGE { get; private set; } = "https://www.facebook.com/vantorgames";
    public static string FIREBASE_URL { get; private set; } = "https://tilvora-default-rtdb.firebaseio.com";
    public static string LEADER_TABLE { get; private set; } = "Leaderboard";

    public const int PAUSE_ADS = 0;
    public const int OVER_ADS = 1;
    public const int REPLAY_ADS = 1;
    public const int TIME_ADS = 30;
    public const string Other_App = "";
    public const int ADMOB_ADS = 2;
    public const int VIDEO_ADS = 1;

    public static string StorePage(string appId) => STORE_WEB_PREFIX + Uri.EscapeDataString(appId);

    /// <summary>Reads overrides from a settings file; unknown keys and bad files are logged and ignored.</summary>
    public static void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) continue;
                string v = p.Value.GetString()!;
                switch (p.Name)
                {
                    case "gameId": gameId = v; break;
                    case "ADMOB_ID": ADMOB_ID = v; break;
                    case "ADMOB_BANNER": ADMOB_BANNER = v; break;
                    case "ADMOB_INTER": ADMOB_INTER = v; break;
                    case "ADMOB_REWARD": ADMOB_REWARD = v; break;
                    case "APP_ID": APP_ID = v; break;
                    case "STORE_WEB_PREFIX": STORE_WEB_PREFIX = v; break;
                    case "FACEBOOK_PAGE": FACEBOOK_PAGE = v; break;
                    case "FIREBASE_URL": FIREBASE_URL = v.TrimEnd('/'); break;
                    case "LEADER_TABLE": LEADER_TABLE = v; break;
                    default: Debug.LogWarning("Unknown setting: " + p.Name); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            Debug.LogError("Settings could not be read: " + e.Message);
        }
    }
}

/// <summary>One of the maker's other apps, shown on a cross-promotion tile.</summary>
public sealed class VantorApp
{
    public string appPackage = "";
    public string appId = "";
    public string appIcon = "";
    public string appName = "";
}

/// <summary>
/// The application's bootstrap object: holds the advertising numbers and timers for the whole run.
/// Lives across scene loads.
/// </summary>
public sealed class VantorExecute : VantorSingleton<VantorExecute>
{
    public float TimeAds { get; set; }
    public float TimeReward { get; set; }
    public int Admob_Ads { get; set; } = 2;
    public int Video_Ads { get; set; }
    public int adsPause { get; set; }
    public int adsOver { get; set; }
    public int adsReplay { get; set; } = 1;
    public int Time_Ads { get; set; } = 30;
    public string CountyCode { get; set; } = "";
    public List<VantorApp> listApp = new();

    protected override void Awake()
    {
        Engine.MarkPersistent(gameObject);
        Engine.TargetFrameRate = 60;
    }

    protected override void Update()
    {
        TimeAds += Time.deltaTime;
        TimeReward += Time.deltaTime;
    }
}

/// <summary>A cross-promotion tile: one promoted app with its icon.</summary>
public class AdsOther : Component
{
    public VantorApp? app;
    public void SetApp(VantorApp value) => app = value;
    /// <summary>Icons are downloaded with the tiles' own work; until then the tile keeps its picture.</summary>
    public virtual void LoadImageAds() { }
}

/// <summary>The platform's game services: sign-in and score submission entry points.</summary>
public sealed class GPSManager : VantorSingleton<GPSManager>
{
    public List<string> LeaderBoards = new();
    protected override void Start() => Login();
    public void Login() => Debug.Log("Run Authenticate");
    /// <summary>Desktop builds have no game-services sign-in, so the answer never comes.</summary>
    public void Authenticate(Action? callback) { }
    public void AuthenticateAndShowLeaderBoard() { }
    public void ShowLeaderBoard(string leaderBoard) { }
    public void ShowAllLeaderBoard() { }
    public void UnLockAchievement(string achievement, Action? callBackSuccess) { }
    public void ShowAchievementUI() { }
    public void PutScore(long score, string leaderBoard) { }
    /// <summary>Scores handed over at the ends of games, oldest first; no service takes them on the desktop.</summary>
    public IReadOnlyList<int> SubmittedTotals => submittedTotals;
    readonly List<int> submittedTotals = new();
    public void PutTotalHighScore(int score) => submittedTotals.Add(score);
}
