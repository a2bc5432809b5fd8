using System.Text.Json;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The first frame draws from the splash's own small page while the full atlas waits: every
/// sprite the splash draws must be on that page, with the same pixels and the same transparent
/// padding as in the atlas, so the picture it gives is the atlas's.
/// </summary>
public sealed class SplashPageTests
{
    // Each sprite's place, and its opaque rectangle as written (the renderer draws that unblended).
    static Dictionary<string, (int x, int y, int w, int h, string solid)> Places(string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(RepoFiles.Find(["assets", name + ".json"])));
        var all = new Dictionary<string, (int, int, int, int, string)>(StringComparer.Ordinal);
        foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateObject())
            all[s.Name] = (s.Value.GetProperty("x").GetInt32(), s.Value.GetProperty("y").GetInt32(), s.Value.GetProperty("w").GetInt32(), s.Value.GetProperty("h").GetInt32(),
                s.Value.TryGetProperty("solid", out var solid) ? solid.GetRawText() : "");
        return all;
    }

    [Fact]
    public void Every_sprite_the_splash_draws_is_on_its_page_as_in_the_atlas()
    {
        TestWorld.Reset();
        Scenes.RegisterAll();
        Engine.LoadSceneNow(Scenes.Splash);
        var list = new List<Graphic>();
        RenderList.Collect(list);
        var drawn = list.OfType<SpriteRenderer>().Select(SpriteSkin.Resolve).OfType<string>().ToHashSet(StringComparer.Ordinal);
        Assert.Contains("bg", drawn);

        var splash = Places("splash");
        var atlas = Places("atlas");
        var splashPng = Png.Read(RepoFiles.Find(["assets", "splash.png"]));
        var atlasPng = Png.Read(RepoFiles.Find(["assets", "atlas.png"]));
        foreach (var name in drawn)
        {
            Assert.True(splash.TryGetValue(name, out var s), "the splash draws " + name + ", which its page lacks");
            var a = atlas[name];
            Assert.Equal((a.w, a.h, a.solid), (s.w, s.h, s.solid));
            // The sprite and the two pixels around it that filtering may read.
            for (int dy = -2; dy < s.h + 2; dy++)
                for (int dx = -2; dx < s.w + 2; dx++)
                    Assert.True(splashPng[s.x + dx, s.y + dy] == atlasPng[a.x + dx, a.y + dy], $"{name} differs at ({dx}, {dy})");
        }
    }
}
