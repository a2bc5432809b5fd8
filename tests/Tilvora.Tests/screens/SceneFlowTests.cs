/*
 * Follows the player between scenes, stepping whole frames because scene changes are delayed. One
 * test leaves a saved game and returns to it through the home screen, and the others start the
 * program directly in a named scene.
 */
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>Leaving the game for the home screen, and coming back to a game that waits to be continued.</summary>
public class SceneFlowTests
{
    [Fact]
    public void PauseHomeLeavesHalfASecondLaterAndTheNextGameOffersToContinue()
    {
        var d = HomeSceneDriver.Start();
        d.Press("PlayButton");
        d.Step(2);
        var game = GameManager.Instance;
        // Borrowing the type of a dealt piece gives the cell a value the game really uses, which
        // must survive the save and the reload.
        var piece = game.listBlockQueue[0];
        game.boardData[4, 4] = piece.type;
        game.SaveGame();

        UIManager.Instance.OnPauseHomeButton();
        // The half-second wait is about 30 frames: after 28 the game scene is still active, after
        // 32 the home scene is.
        d.Step(28);
        Assert.Equal("GameScene", Engine.ActiveSceneName);
        d.Step(4);
        Assert.Equal("HomeScene", Engine.ActiveSceneName);
        Assert.True(game.IsDestroyed);

        d.Step();
        d.Press("PlayButton");
        d.Step(2);
        Assert.True(UIManager.Instance.welcome!.activeSelf);
        UIManager.Instance.OnContinueWelcomeButton();
        d.Wait(0.5f);
        Assert.Equal(piece.type, GameManager.Instance.boardData[4, 4]);
    }

    [Theory]
    [InlineData("HomeScene")]
    [InlineData("GameScene")]
    public void ASceneOptionOpensThatSceneWithTheRunObjects(string scene)
    {
        var d = HomeSceneDriver.Start(scene: scene);
        Assert.Equal(scene, Engine.ActiveSceneName);
        Assert.Single(Engine.AllComponents.OfType<VantorGame.VantorExecute>());
        Assert.Single(Engine.AllComponents.OfType<SoundManager>());
        Assert.Empty(Engine.AllComponents.OfType<SplashManager>());
        // The settings are filled from another thread, so the count is polled under the lock, for
        // at most five seconds.
        SpinWait.SpinUntil(() => { lock (d.Analytics.Settings) return d.Analytics.Settings.Count == 4; }, TimeSpan.FromSeconds(5));
        Assert.Equal(4, d.Analytics.Settings.Count);
    }

    [Fact]
    public void AnUnknownSceneIsRefused()
    {
        TestWorld.Reset();
        Assert.Throws<ArgumentException>(() => Tilvora.GameBoot.Start("Splash"));
    }
}
