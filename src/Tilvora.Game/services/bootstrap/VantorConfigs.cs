using System.Globalization;
using System.Text.Json;
using Tilvora.Database;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// Deployment settings: compiled defaults, overridable by "settings.json" in the data directory
/// (one JSON object of texts), so identifiers and addresses change without a rebuild.
/// </summary>
public static class VantorConfigs
{
    static readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal)
    {
        ["gameId"] = "0000000",
        ["ADMOB_ID"] = "ca-app-pub-0000000000000000~0000000000",
        ["ADMOB_BANNER"] = "ca-app-pub-0000000000000000/0000000000",
        ["ADMOB_INTER"] = "ca-app-pub-0000000000000000/0000000001",
        ["ADMOB_REWARD"] = "ca-app-pub-0000000000000000/0000000002",
        // The device the full network treats as a test device, beside its simulator.
        ["ADMOB_TEST_DEVICE"] = "00000000000000000000000000000000",
        ["APP_ID"] = "com.vantor.tilvora",
        // The desktop's own test advertisements: seconds a load takes, when the interstitial's
        // close button appears, how long the videos run; and which loads fill.
        ["ADS_LOAD_SECONDS"] = "1",
        ["ADS_CLOSE_SECONDS"] = "3",
        ["ADS_VIDEO_SECONDS"] = "5",
        ["BANNER_FILL"] = "always",
        ["INTER_FILL"] = "always",
        ["REWARD_FILL"] = "always",
        ["VIDEO_FILL"] = "always",
        ["VIDEO_REWARD_FILL"] = "always",
        ["VIDEO_FAILS"] = "never",
        // The store's web page for an app: a desktop cannot open "market://" links.
        ["STORE_WEB_PREFIX"] = "https://play.google.com/store/apps/details?id=",
        ["FACEBOOK_PAGE"] = "https://www.facebook.com/vantorgames",
        // What a friend receives in an invite: the game's store page.
        ["INVITE_LINK"] = "https://play.google.com/store/apps/details?id=com.vantor.tilvora",
        // Empty: the game's own database in the data directory stands in for a cloud project.
        ["FIREBASE_URL"] = "",
        ["LEADER_TABLE"] = "Leaderboard",
        // Answers GET /json with an object carrying "countryCode"; empty switches the lookup off.
        ["GEO_URL"] = "http://ip-api.com",
        ["HTTP_TIMEOUT_SECONDS"] = "15",
        // With both set, "Log in" uses the social network's device login; otherwise a local profile.
        ["FACEBOOK_APP_ID"] = "",
        ["FACEBOOK_CLIENT_TOKEN"] = "",
        ["FACEBOOK_GRAPH_URL"] = "https://graph.facebook.com",
        // The cloud project's public web key: with it and FIREBASE_URL set, players sign in
        // before they write, so the database rules can hold each entry to its owner.
        ["FIREBASE_API_KEY"] = "",
        ["FIREBASE_AUTH_URL"] = "https://identitytoolkit.googleapis.com",
        ["FIREBASE_TOKEN_URL"] = "https://securetoken.googleapis.com",
    };
    static readonly Dictionary<string, string> values = new(defaults, StringComparer.Ordinal);

    public static string gameId => values["gameId"];
    public static string ADMOB_ID => values["ADMOB_ID"];
    public static string ADMOB_BANNER => values["ADMOB_BANNER"];
    public static string ADMOB_INTER => values["ADMOB_INTER"];
    public static string ADMOB_REWARD => values["ADMOB_REWARD"];
    public static string ADMOB_TEST_DEVICE => values["ADMOB_TEST_DEVICE"];
    public static string APP_ID => values["APP_ID"];
    /// <summary>A setting by name, for groups of settings read together.</summary>
    public static string Get(string name) => values[name];
    public static string STORE_WEB_PREFIX => values["STORE_WEB_PREFIX"];
    public static string FACEBOOK_PAGE => values["FACEBOOK_PAGE"];
    public static string INVITE_LINK => values["INVITE_LINK"];
    /// <summary>Scheme and host of the realtime database, no trailing slash.</summary>
    public static string FIREBASE_URL => values["FIREBASE_URL"].TrimEnd('/');
    public static string LEADER_TABLE => values["LEADER_TABLE"];
    /// <summary>Scheme and host of the country lookup service, no trailing slash; empty for none.</summary>
    public static string GEO_URL => values["GEO_URL"].TrimEnd('/');

    /// <summary>How long one request may take; a value that is not a number of seconds from 1 to 300 counts as 15.</summary>
    public static double HTTP_TIMEOUT_SECONDS =>
        double.TryParse(values["HTTP_TIMEOUT_SECONDS"], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 1 && s <= 300
            ? s : WebRequest.DefaultTimeoutSeconds;

    /// <summary>The base address the database client talks to: the cloud project, or the embedded database.</summary>
    public static string DatabaseUrl => FIREBASE_URL.Length > 0 ? FIREBASE_URL : EmbeddedDatabaseHandler.BaseUrl;
    public static string FACEBOOK_APP_ID => values["FACEBOOK_APP_ID"];
    public static string FACEBOOK_CLIENT_TOKEN => values["FACEBOOK_CLIENT_TOKEN"];
    /// <summary>Scheme and host of the social network's graph service, no trailing slash.</summary>
    public static string FACEBOOK_GRAPH_URL => values["FACEBOOK_GRAPH_URL"].TrimEnd('/');

    public static string FIREBASE_API_KEY => values["FIREBASE_API_KEY"].Trim();
    /// <summary>Scheme and host of the sign-in service, no trailing slash.</summary>
    public static string FIREBASE_AUTH_URL => values["FIREBASE_AUTH_URL"].TrimEnd('/');
    /// <summary>Scheme and host of the token refresh service, no trailing slash.</summary>
    public static string FIREBASE_TOKEN_URL => values["FIREBASE_TOKEN_URL"].TrimEnd('/');

    public const int PAUSE_ADS = 0;
    public const int OVER_ADS = 1;
    public const int REPLAY_ADS = 1;
    public const int TIME_ADS = 30;
    public const string Other_App = "";
    public const int ADMOB_ADS = 2;
    public const int VIDEO_ADS = 1;

    public static string StorePage(string appId) => STORE_WEB_PREFIX + Uri.EscapeDataString(appId);

    /// <summary>Reads overrides from a settings file; unknown keys, non-texts and bad files are logged and ignored.</summary>
    public static void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!defaults.ContainsKey(p.Name)) Debug.LogWarning("Unknown setting: " + p.Name);
                else if (p.Value.ValueKind != JsonValueKind.String) Debug.LogWarning("Setting is not a text: " + p.Name);
                else values[p.Name] = p.Value.GetString()!;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Debug.LogError("Settings could not be read: " + e.Message);
        }
    }

    internal static void RestoreDefaults()
    {
        foreach (var (k, v) in defaults) values[k] = v;
    }
}
