using System.Numerics;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// The window skips drawing while the picture's signature stays the same, so every change a
/// player could see must change it, and a still scene must keep it.
/// </summary>
public class RedrawSignatureTests
{
    static readonly Dictionary<string, Action<GameSceneDriver>> Changes = new()
    {
        ["a cell shown"] = d => d.Cell(4, 4).gameObject.SetActive(true),
        ["a piece moved"] = d => d.Game.listBlockQueue[0].transform.position += new Vector3(0.01f, 0, 0),
        ["a piece's holder moved"] = d => d.Game.parentsBlockQueue!.position += new Vector3(0, 0.01f, 0),
        ["a cell shrunk"] = d => { d.Cell(0, 0).gameObject.SetActive(true); d.Cell(0, 0).transform.localScale = new Vector3(0.5f, 0.5f, 1); },
        ["a sprite changed"] = d => d.Game.listBlockQueue[0].listSprite.First(s => s != null)!.sprite = "brick_0",
        ["a colour faded"] = d => d.Game.listBlockQueue[0].listSprite.First(s => s != null)!.color = new Rgba(1, 1, 1, 0.7f),
        ["the score text"] = d => d.Hud.textScore!.text = "10",
        ["a panel opened"] = d => d.Hud.DisplayPause(true),
    };

    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    [Theory, MemberData(nameof(ChangeNames))]
    public void EveryVisibleChangeChangesTheSignature(string change)
    {
        var d = GameSceneDriver.Start(store: p => p.SetInt("bestscore", 50));   // no tutorial hand moving
        d.Wait(0.5f);
        int still = RenderList.Signature();
        d.Step(5);
        Assert.Equal(still, RenderList.Signature());

        Changes[change](d);
        Assert.NotEqual(still, RenderList.Signature());
    }

    [Fact]
    public void AHiddenObjectChangingDoesNotAskForADraw()
    {
        var d = GameSceneDriver.Start(store: p => p.SetInt("bestscore", 50));
        d.Wait(0.5f);
        int still = RenderList.Signature();
        d.Cell(3, 3).transform.localScale = new Vector3(0.2f, 0.2f, 1);   // an empty cell is hidden
        d.Hud.pause!.transform.position += new Vector3(1, 0, 0);            // and so is the pause panel
        Assert.Equal(still, RenderList.Signature());
    }
}
