using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// The application's bootstrap object: starts the social network, looks up the player's country,
/// fetches the remote configuration, and holds the advertising numbers and timers for the whole
/// run. Lives across scene loads.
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

    /// <summary>
    /// The player's country as far as it is known: the one the lookup found, else the operating
    /// system's region when that is a country of the table; empty when neither is.
    /// </summary>
    public string PlayerCountry => CountyCode.Length > 0 ? CountyCode : RegionCountry(Platform.SystemRegion) ?? "";

    /// <summary>A region code that names a country of the table, in capitals; null for none ("001", "IV", "ZZ", "x1").</summary>
    public static string? RegionCountry(string? region)
    {
        if (region is not { Length: 2 } || !char.IsAsciiLetter(region[0]) || !char.IsAsciiLetter(region[1])) return null;
        string code = region.ToUpperInvariant();
        return CountryItem.COUTRY_CODES.ContainsKey(code) ? code : null;
    }
    public List<VantorApp> listApp = new();
    /// <summary>The loading overlay, a child canvas of this object; hidden until someone waits.</summary>
    public GameObject? loading;

    protected override void Awake()
    {
        // Marked at once rather than at the first frame: a scene load requested before that frame
        // must not end the run-long values.
        Engine.MarkPersistent(gameObject);

        var social = Platform.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Init(InitCallback, OnHideGame);

        listApp = new List<VantorApp>();
        TimeAds = 0;
        TimeReward = 0;
        Engine.TargetFrameRate = 60;
        StartCoroutine(GetCountryCode());
        // Owned by this object, which outlives the first scene: the splash leaves in its first
        // frame, long before a cloud database answers, and would take the fetch with it.
        GameFirebaseConfig.Instance.GetConfigGame(ProcessData, this);
        BuildLoading();
    }

    protected override void Start()
    {
        loading = null;
        foreach (var child in transform.Children)
            if (child.gameObject.name == LoadingName) { loading = child.gameObject; break; }
        loading?.SetActive(false);
    }

    protected override void Update()
    {
        TimeAds += Time.deltaTime;
        TimeReward += Time.deltaTime;
    }

    protected override void OnApplicationQuit() =>
        Debug.Log("Application ending after " + Time.time.ToString(CultureInfo.InvariantCulture) + " seconds");

    const string LoadingName = "Loading";
    const int LoadingLayer = Layers.Ui + 500;

    // A canvas of its own under this object: a dimmed screen with a line of text above everything.
    void BuildLoading()
    {
        var canvas = UiBuilder.Canvas(LoadingName);
        canvas.transform.SetParent(transform);
        var dim = UiBuilder.Image("Dim", canvas.transform, "white", 0, 0, UiBuilder.ReferenceWidth, UiBuilder.ReferenceHeight * 1.2f,
            new Rgba(0.02f, 0.03f, 0.1f, 0.6f), raycast: true);
        dim.Layer = LoadingLayer;
        Arranged.Cover(dim);
        UiBuilder.Text("Text", canvas.transform, "Loading...", 0, 0, 44).Layer = LoadingLayer;
        // Hidden from the start: built in a scene's first frame, it would otherwise be drawn once before Start hides it.
        canvas.SetActive(false);
    }

    public void InitCallback()
    {
        if (Platform.Social.IsInitialized) Platform.Social.ActivateApp();
        else Debug.Log("Failed to Initialize the Facebook SDK");
    }

    /// <summary>The social network's own screens stop the game while they cover it.</summary>
    public void OnHideGame(bool isGameShown) => Time.timeScale = isGameShown ? 1 : 0;

    /// <summary>Asks the geolocation service for the player's country; an empty address switches it off.</summary>
    public IEnumerator GetCountryCode()
    {
        string service = VantorConfigs.GEO_URL;
        if (service.Length == 0) yield break;
        var request = WebRequest.Get(service + "/json");
        while (!request.IsDone) yield return null;
        if (!request.Succeeded)
        {
            Debug.Log(request.Error);
            yield break;
        }
        string? code = ReadCountryCode(request.Text);
        if (code != null) CountyCode = code;
    }

    /// <summary>
    /// The member "countryCode" of a JSON object, "US" when it is empty, or null when the text is no
    /// object, lacks the member, or holds something that is not a two-letter code.
    /// </summary>
    internal static string? ReadCountryCode(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("countryCode", out var member)
                || member.ValueKind != JsonValueKind.String)
                return null;
            string code = member.GetString()!;
            if (code.Length == 0) return "US";
            // The code travels into the player's public leaderboard entry: only a country code may.
            if (code.Length != 2 || !char.IsAsciiLetter(code[0]) || !char.IsAsciiLetter(code[1]))
            {
                Debug.Log("Country lookup answered no country code");
                return null;
            }
            return code.ToUpperInvariant();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Bounds of the configuration copy kept in the preferences.</summary>
    public const int MaxStoredApps = 64, MaxStoredConfigBytes = 64 * 1024;

    /// <summary>Applies the configuration document, or the compiled defaults when it is unusable.</summary>
    public void ProcessData(int errorData, string data)
    {
        if (errorData <= 0 || string.IsNullOrEmpty(data)) { processDefault(); return; }
        var config = JsonUtils.ParserDataFromJsonString<ConfigGame>(data);
        if (config?.MoreGame == null) { processDefault(); return; }
        var apps = config.MoreGame.Where(a => a != null).Select(a => a!).ToList();
        if (apps.Count > 0)
        {
            // The stored copy is rewritten at every save: a document beyond these bounds is used
            // for this run only, and the copy of the last one within them is kept.
            int bytes = System.Text.Encoding.UTF8.GetByteCount(data);
            if (apps.Count > MaxStoredApps || bytes > MaxStoredConfigBytes)
                Debug.LogWarning("Remote configuration not stored (" + apps.Count + " apps, " + bytes + " bytes; at most "
                    + MaxStoredApps + " apps and " + MaxStoredConfigBytes / 1024 + " KB are kept); the previous copy stays");
            else DataManager.SetOtherApp(data);
            listApp = apps;
        }
        ApplyAdvertising(config);
    }

    public void processDefault() => ApplyAdvertising(new ConfigGame
    {
        Admob_Ads = VantorConfigs.ADMOB_ADS, Video_Ads = VantorConfigs.VIDEO_ADS, Pause_Ads = VantorConfigs.PAUSE_ADS,
        Over_Ads = VantorConfigs.OVER_ADS, Replay_Ads = VantorConfigs.REPLAY_ADS, Time_Ads = VantorConfigs.TIME_ADS,
    });

    // The six advertising numbers come from the configuration document or, without a usable one,
    // from the deployment settings: one place takes them either way.
    void ApplyAdvertising(ConfigGame c)
    {
        Admob_Ads = c.Admob_Ads;
        Video_Ads = c.Video_Ads;
        adsPause = c.Pause_Ads;
        adsOver = c.Over_Ads;
        adsReplay = c.Replay_Ads;
        Time_Ads = c.Time_Ads;
    }
}
