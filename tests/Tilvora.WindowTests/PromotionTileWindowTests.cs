using Tilvora.Tests;
using Xunit;

namespace Tilvora.WindowTests;

/// <summary>
/// The home screen's promotion tiles against a database and icon host on 127.0.0.1: the icons are
/// fetched once and drawn, kept in the cache under names of their own, and read from it afterwards.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PromotionTileWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    // The three tiles' middles, where the layout puts them once the home card shows its tiles.
    static readonly ScenePoints.Spot[] Tiles = ScenePoints.Of(GameProgram.HomeScene, ["ModePanel/Tile0", "ModePanel/Tile1", "ModePanel/Tile2"], prepare: () =>
    {
        VantorExecute.Instance.listApp = [.. "xyz".Select(n => new VantorApp { appPackage = "com.example." + n, appIcon = "", appName = n.ToString() })];
        Engine.FindObjectOfType<PanelMode>()!.DisplayOtherAds(true);
    });

    static byte[] Square((byte r, byte g, byte b) c)
    {
        const int side = 48;
        var rgba = new byte[side * side * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = c.r; rgba[i + 1] = c.g; rgba[i + 2] = c.b; rgba[i + 3] = 255; }
        return Tilvora.Platform.IO.PngWriter.Encode(side, side, rgba);
    }

    static string Colour((byte r, byte g, byte b, byte a) p) =>
        p.r > 200 && p.g < 60 && p.b < 60 ? "red" : p.b > 200 && p.r < 60 && p.g < 60 ? "blue" : "other";

    [WindowFact]
    public void IconsAreFetchedOnceEachUnderItsOwnNameAndReadFromTheCacheAfterwards()
    {
        // Fixed answers by path; what was asked is counted, so a cache answer shows as no request.
        var paths = new Dictionary<string, LoopbackServer.Reply>
        {
            // Two icons whose addresses end alike, and one that answers an error page.
            ["/x/icon.png"] = LoopbackServer.Reply.Binary(200, "image/png", Square((230, 20, 20))),
            ["/y/icon.png"] = LoopbackServer.Reply.Binary(200, "image/png", Square((20, 20, 230))),
            ["/z/icon.png"] = new(404, "<html>Not found</html>", ContentType: "text/html"),
        };
        using var host = new LoopbackServer { Answer = r => paths.TryGetValue(r.Path, out var a) ? a : LoopbackServer.Reply.Json("null") };
        string App(string n, string dir) =>
            $"{{\"appPackage\":\"com.example.{n}\",\"appId\":\"{n}\",\"appIcon\":\"{host.BaseUrl}/{dir}/icon.png\",\"appName\":\"{n}\"}}";
        string config = "{\"Admob_Ads\":2,\"Video_Ads\":1,\"Pause_Ads\":0,\"Over_Ads\":1,\"Replay_Ads\":1,\"Time_Ads\":30,\"MoreGame\":["
            + App("x", "x") + "," + App("y", "y") + "," + App("z", "z") + "]}";
        paths["/Config.json"] = LoopbackServer.Reply.Json(config);

        var data = GameProgram.NewTempDir("data");
        File.WriteAllText(Path.Combine(data, "settings.json"), $"{{\"GEO_URL\":\"\",\"FIREBASE_URL\":\"{host.BaseUrl}\"}}");
        // The configuration is asked for at start; the icons it names are in once the requests fall quiet.
        const string Look = "wait 2\nsettle\nwait 0.3\ncapture tiles.png\nquit\n";

        var first = program.Run(Look, data, scene: null);
        Assert.True(first.ExitCode == 0, first.ToString());
        var shot = Png.Read(first.Captures[0]);
        var colours = Tiles.Select(t => Colour(shot[t.X, t.Y])).OrderBy(c => c).ToList();
        Assert.Equal(["blue", "other", "red"], colours);
        Assert.Equal(2, first.LogLines.Count(l => l == "Download Succes"));
        Assert.Equal(1, first.LogLines.Count(l => l == "Download failed"));
        var cached = Directory.GetFiles(Path.Combine(data, "IconCache")).Select(Path.GetFileName).ToList();
        Assert.Equal(2, cached.Count);
        Assert.All(cached, f => Assert.Matches("^[0-9a-f]{32}\\.png$", f));

        int askedBefore = host.Received.Count;
        var second = program.Run(Look, data, scene: null);
        Assert.True(second.ExitCode == 0, second.ToString());
        var again = Png.Read(second.Captures[0]);
        Assert.Equal(colours, Tiles.Select(t => Colour(again[t.X, t.Y])).OrderBy(c => c).ToList());
        Assert.Equal(2, second.LogLines.Count(l => l == "load succes from loacal path"));
        // Only the error page is asked again: the two good icons come from the cache.
        Assert.Equal(["/z/icon.png"], host.Received.Skip(askedBefore).Select(r => r.Path).Where(p => p.EndsWith("icon.png", StringComparison.Ordinal)).ToList());
    }
}
