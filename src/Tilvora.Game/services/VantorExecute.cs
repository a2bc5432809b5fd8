using System.Text.Json;
using Tilvora.Platform;

namespace VantorGame;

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
