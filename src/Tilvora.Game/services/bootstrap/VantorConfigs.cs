using System.Reflection;
using Tilvora.Database;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// Every setting a deployment may tune, with its default and range, and the typed views the game
/// reads. The values come from "settings.json" in the data directory when the host loads it, so
/// identifiers, addresses and numbers change without a rebuild. To add a setting: declare it below
/// beside its view, and give it a row in the README's settings table.
/// </summary>
public static class VantorConfigs
{
    static readonly TextSetting GameId = new("gameId", "0000000");
    static readonly TextSetting AdmobId = new("ADMOB_ID", "ca-app-pub-0000000000000000~0000000000");
    static readonly TextSetting AdmobBanner = new("ADMOB_BANNER", "ca-app-pub-0000000000000000/0000000000");
    static readonly TextSetting AdmobInter = new("ADMOB_INTER", "ca-app-pub-0000000000000000/0000000001");
    static readonly TextSetting AdmobReward = new("ADMOB_REWARD", "ca-app-pub-0000000000000000/0000000002");
    // The device the full network treats as a test device, beside its simulator.
    static readonly TextSetting AdmobTestDevice = new("ADMOB_TEST_DEVICE", "00000000000000000000000000000000");
    static readonly TextSetting AppId = new("APP_ID", "com.vantor.tilvora");
    // The store's web page for an app: a desktop cannot open "market://" links.
    static readonly TextSetting StoreWebPrefix = new("STORE_WEB_PREFIX", "https://play.google.com/store/apps/details?id=");
    static readonly TextSetting FacebookPage = new("FACEBOOK_PAGE", "https://www.facebook.com/vantorgames");
    // What a friend receives in an invite: the game's store page.
    static readonly TextSetting InviteLink = new("INVITE_LINK", "https://play.google.com/store/apps/details?id=com.vantor.tilvora");
    // Empty: the game's own database in the data directory stands in for a cloud project.
    static readonly TextSetting FirebaseUrl = new("FIREBASE_URL", "");
    static readonly NodePathSetting LeaderTable = new("LEADER_TABLE", "Leaderboard");
    // Answers GET /json with an object carrying "countryCode"; empty switches the lookup off.
    static readonly TextSetting GeoUrl = new("GEO_URL", "http://ip-api.com");
    static readonly RangeSetting<double> HttpTimeout = new("HTTP_TIMEOUT_SECONDS", WebRequest.DefaultTimeoutSeconds, 1, 300, "seconds");
    // With both set, "Log in" uses the social network's device login; otherwise a local profile.
    static readonly TextSetting FacebookAppId = new("FACEBOOK_APP_ID", "");
    static readonly TextSetting FacebookClientToken = new("FACEBOOK_CLIENT_TOKEN", "");
    static readonly TextSetting FacebookGraphUrl = new("FACEBOOK_GRAPH_URL", "https://graph.facebook.com");
    // The cloud project's public web key: with it and FIREBASE_URL set, players sign in before
    // they write, so the database rules can hold each entry to its owner.
    static readonly TextSetting FirebaseApiKey = new("FIREBASE_API_KEY", "");
    static readonly TextSetting FirebaseAuthUrl = new("FIREBASE_AUTH_URL", "https://identitytoolkit.googleapis.com");
    static readonly TextSetting FirebaseTokenUrl = new("FIREBASE_TOKEN_URL", "https://securetoken.googleapis.com");

    // The advertising budget when no remote configuration arrives.
    static readonly RangeSetting<int> PauseAds = new("PAUSE_ADS", 0, 0, 1);
    static readonly RangeSetting<int> OverAds = new("OVER_ADS", 1, 0, 1);
    static readonly RangeSetting<int> ReplayAds = new("REPLAY_ADS", 1, 0, 1);
    static readonly RangeSetting<int> TimeAds = new("TIME_ADS", 30, 0, 3600);
    static readonly RangeSetting<int> AdmobAds = new("ADMOB_ADS", 2, 0, 100);
    static readonly RangeSetting<int> VideoAds = new("VIDEO_ADS", 1, 0, 100);

    // The desktop's own test advertisements: seconds a load takes, when the interstitial's
    // close button appears, how long the videos run; and which loads fill.
    static readonly RangeSetting<double> AdsLoad = new("ADS_LOAD_SECONDS", 1, 0, 600, "seconds");
    static readonly RangeSetting<double> AdsClose = new("ADS_CLOSE_SECONDS", 3, 0, 600, "seconds");
    static readonly RangeSetting<double> AdsVideo = new("ADS_VIDEO_SECONDS", 5, 0, 600, "seconds");
    static readonly FillSetting BannerFill = new("BANNER_FILL", 1);
    static readonly FillSetting InterFill = new("INTER_FILL", 1);
    static readonly FillSetting RewardFill = new("REWARD_FILL", 1);
    static readonly FillSetting VideoFill = new("VIDEO_FILL", 1);
    static readonly FillSetting VideoRewardFill = new("VIDEO_REWARD_FILL", 1);
    static readonly FillSetting VideoFails = new("VIDEO_FAILS", 0);

    /// <summary>Every setting declared here, in declaration order.</summary>
    public static IReadOnlyList<Setting> All { get; } = typeof(VantorConfigs)
        .GetFields(BindingFlags.Static | BindingFlags.NonPublic)
        .Where(f => f.FieldType.IsAssignableTo(typeof(Setting)))
        .Select(f => (Setting)f.GetValue(null)!)
        .ToList();

    /// <summary>The values in force: the defaults until a host loads a file; tests reset them with the world.</summary>
    static SettingsFile file = SettingsFile.Defaults;

    static T Read<T>(Setting<T> setting) where T : notnull => file.Read(setting);

    public static string gameId => Read(GameId);
    public static string ADMOB_ID => Read(AdmobId);
    public static string ADMOB_BANNER => Read(AdmobBanner);
    public static string ADMOB_INTER => Read(AdmobInter);
    public static string ADMOB_REWARD => Read(AdmobReward);
    public static string ADMOB_TEST_DEVICE => Read(AdmobTestDevice);
    public static string APP_ID => Read(AppId);
    public static string STORE_WEB_PREFIX => Read(StoreWebPrefix);
    public static string FACEBOOK_PAGE => Read(FacebookPage);
    public static string INVITE_LINK => Read(InviteLink);
    /// <summary>Scheme and host of the realtime database, no trailing slash.</summary>
    public static string FIREBASE_URL => Read(FirebaseUrl).TrimEnd('/');
    public static string LEADER_TABLE => Read(LeaderTable);
    /// <summary>Scheme and host of the country lookup service, no trailing slash; empty for none.</summary>
    public static string GEO_URL => Read(GeoUrl).TrimEnd('/');
    /// <summary>How long one request may take.</summary>
    public static double HTTP_TIMEOUT_SECONDS => Read(HttpTimeout);

    /// <summary>The base address the database client talks to: the cloud project, or the embedded database.</summary>
    public static string DatabaseUrl => FIREBASE_URL.Length > 0 ? FIREBASE_URL : EmbeddedDatabaseHandler.BaseUrl;
    public static string FACEBOOK_APP_ID => Read(FacebookAppId);
    public static string FACEBOOK_CLIENT_TOKEN => Read(FacebookClientToken);
    /// <summary>Scheme and host of the social network's graph service, no trailing slash.</summary>
    public static string FACEBOOK_GRAPH_URL => Read(FacebookGraphUrl).TrimEnd('/');

    public static string FIREBASE_API_KEY => Read(FirebaseApiKey).Trim();
    /// <summary>Scheme and host of the sign-in service, no trailing slash.</summary>
    public static string FIREBASE_AUTH_URL => Read(FirebaseAuthUrl).TrimEnd('/');
    /// <summary>Scheme and host of the token refresh service, no trailing slash.</summary>
    public static string FIREBASE_TOKEN_URL => Read(FirebaseTokenUrl).TrimEnd('/');

    public static int PAUSE_ADS => Read(PauseAds);
    public static int OVER_ADS => Read(OverAds);
    public static int REPLAY_ADS => Read(ReplayAds);
    public static int TIME_ADS => Read(TimeAds);
    public const string Other_App = "";
    public static int ADMOB_ADS => Read(AdmobAds);
    public static int VIDEO_ADS => Read(VideoAds);

    public static float ADS_LOAD_SECONDS => (float)Read(AdsLoad);
    public static float ADS_CLOSE_SECONDS => (float)Read(AdsClose);
    public static float ADS_VIDEO_SECONDS => (float)Read(AdsVideo);
    // A fill counts its own requests: every read is a fresh one.
    public static AdFill BANNER_FILL => new(Read(BannerFill));
    public static AdFill INTER_FILL => new(Read(InterFill));
    public static AdFill REWARD_FILL => new(Read(RewardFill));
    public static AdFill VIDEO_FILL => new(Read(VideoFill));
    public static AdFill VIDEO_REWARD_FILL => new(Read(VideoRewardFill));
    public static AdFill VIDEO_FAILS => new(Read(VideoFails));

    public static string StorePage(string appId) => STORE_WEB_PREFIX + Uri.EscapeDataString(appId);

    /// <summary>Puts a settings file's values in force (see <see cref="SettingsFile"/> for what it accepts).</summary>
    public static void Load(string path) => file = SettingsFile.Load(path, All);

    /// <summary>Back to the defaults, as before any file was loaded.</summary>
    internal static void RestoreDefaults() => file = SettingsFile.Defaults;
}
