using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>The pause panel's promotion tiles: filled when it opens, hidden with it, clear of the large rectangle.</summary>
public class PauseTilesTests
{
    static VantorApp App(string name) => new() { appPackage = "com.example." + name, appIcon = "", appName = name };

    [Fact]
    public void ThePausePanelShowsThreeTilesFromTheListAndHidesThemWithIt()
    {
        var d = GameSceneDriver.Start();
        VantorExecute.Instance.listApp = [App("a"), App("b"), App("c"), App("d")];
        var tiles = d.Hud.adsOther;
        Assert.Equal(3, tiles.Length);
        Assert.All(tiles, t => Assert.False(t.gameObject.activeSelf));

        d.Hud.DisplayPause(true);
        Assert.All(tiles, t => Assert.True(t.isActiveAndEnabled));
        var names = tiles.Select(t => t.appCap!.appName).ToList();
        Assert.Equal(3, names.Distinct().Count());
        int start = "abcd".IndexOf(names[0][0]);
        Assert.Equal(names, Enumerable.Range(start, 3).Select(i => "abcd"[i % 4].ToString()));

        // The rectangle shows under the open pause panel: every button there stays above it.
        float line = (640 - Tilvora.Screens.Builders.Scenes.HomeButtonsBottom) / Tilvora.Screens.Builders.UiBuilder.PixelsPerUnit;
        foreach (var b in d.Hud.pause!.ActiveButtons())
        {
            var g = b.GetComponent<Graphic>()!;
            Assert.True(g.transform.position.Y - g.WorldSize.Y / 2 > line, b.name + " reaches below the rectangle's top");
        }

        d.Hud.DisplayPause(false);
        Assert.All(tiles, t => Assert.False(t.gameObject.activeSelf));
    }
}

/// <summary>Every shown button under an object, depth first.</summary>
static class ButtonsUnder
{
    public static IEnumerable<Button> ActiveButtons(this GameObject root)
    {
        foreach (var c in root.transform.Children)
        {
            var b = c.gameObject.GetComponent<Button>();
            if (b != null && b.isActiveAndEnabled) yield return b;
            foreach (var inner in c.gameObject.ActiveButtons()) yield return inner;
        }
    }
}
