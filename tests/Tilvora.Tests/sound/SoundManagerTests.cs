/*
 * Exercises the sound manager on a fake audio device that records each voice, with its play and
 * stop counts, volume and disposal. The constructor builds a manager in a freshly reset world and
 * gives it two music and two effect clips; tests then call it and step frames to let time pass.
 * Music is checked for reuse of one looping voice per track, effects for voices that overlap, are
 * put away and come back. The on/off switches live in the preference store, which tests also write
 * directly, and error logging depends on a static gate that they open around a call.
 */
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

public class SoundManagerTests
{
    static readonly AudioClip Background = new("background", 30f);
    static readonly AudioClip Menu = new("menu", 20f);
    static readonly AudioClip Click = new("click", 0.2f);
    static readonly AudioClip Over = new("game_over", 2f);

    /// <summary>
    /// The device gets three clips and Menu is not among them, which is why assigning clips from
    /// the device yields a single music track. As a field initializer this runs before the
    /// constructor creates the manager.
    /// </summary>
    readonly TestWorld world = TestWorld.Reset(Background, Click, Over);
    readonly SoundManager sm;

    public SoundManagerTests()
    {
        sm = new GameObject("Sound").AddComponent<SoundManager>();
        sm.musics = [Background, Menu];
        sm.sounds = [Click, Over];
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void SwitchesAreOnOnlyWhenStoredAsOne(int? stored, bool on)
    {
        // Null stores nothing, so that case covers a first start, where both switches count as on.
        // Once something is stored, just 1 means on: 2 reads as off.
        if (stored is int s) { world.Prefs.SetInt("music", s); world.Prefs.SetInt("sound", s); }
        Assert.Equal(on, sm.IsMusicOn);
        Assert.Equal(on, sm.IsSoundOn);
    }

    [Fact]
    public void SwitchesAreWrittenWithoutAFlushAndReadFromTheStore()
    {
        sm.SoundOff();
        sm.MusicOff();
        // The fallback 9 would show if the key were missing, so a 0 here proves that it was really
        // written.
        Assert.Equal((0, 0), (world.Prefs.GetInt("sound", 9), world.Prefs.GetInt("music", 9)));
        Assert.False(DataManager.GetSound());
        // Changing the store behind the manager's back shows that the switch is read afresh and
        // not kept in a field.
        world.Prefs.SetInt("sound", 1);
        Assert.True(sm.IsSoundOn);
        sm.MusicOn();
        Assert.Equal(1, world.Prefs.GetInt("music", 9));
        Assert.Equal(0, world.Prefs.SaveCount);
    }

    [Fact]
    public void SoundOffRunsTheCallbackAtOnceAndPlaysNothing()
    {
        sm.SoundOff();
        sm.debugLevel = true;
        int calls = 0;
        // With sound off the half-second wait is skipped and the callback runs before PlaySound
        // returns, so callers must be ready for it inside the call. The ten frames afterwards
        // would reveal a second, delayed run.
        sm.PlaySound("click", 0.5f, () => calls++);
        Assert.Equal(1, calls);
        Assert.Empty(world.Audio.Voices);
        Assert.Contains("[SoundManager.class] - Is Sound Off : click", world.Log.Infos);
        TestWorld.Frames(10);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData("click")]      // clip shorter than the wait
    [InlineData("game_over")]  // clip longer than the wait
    public void CallbackRunsAfterItsOwnTimeWhateverTheClipLength(string name)
    {
        int calls = 0;
        sm.PlaySound(name, 0.5f, () => calls++);
        Assert.Equal(0, calls);
        // The callback is due after 0.5 seconds and comes on the fifth frame, which fits a frame
        // of a tenth of a second. The clips last 0.2 and 2 seconds, so their length plays no part.
        TestWorld.Frames(4);
        Assert.Equal(0, calls);
        TestWorld.Frames(1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void EffectVoiceIsATwoDimensionalRootObjectPutAwayOneClipLengthLaterAndReusedByTheNextPlay()
    {
        sm.PlaySound("game_over");
        var voice = Assert.Single(world.Audio.Voices);
        Assert.Equal((1, 1f), (voice.Plays, voice.Volume));
        var source = Engine.AllComponents.OfType<AudioSource>().Single();
        Assert.Equal(("game_over", 0f), (source.name, source.spatialBlend));
        Assert.Null(source.transform.parent);

        // The clip lasts 2 seconds: after 19 frames it still plays, and after 21 it has been put
        // away.
        TestWorld.Frames(19);
        Assert.True(source.gameObject.activeSelf);
        Assert.True(voice.IsPlaying);
        TestWorld.Frames(2);
        // Put away: hidden and silent, found by no lookup, its voice kept for the clip's next play.
        Assert.False(source.gameObject.activeSelf);
        Assert.False(voice.IsPlaying);
        Assert.Null(Engine.FindObjectOfType<AudioSource>());

        sm.PlaySound("click");
        sm.PlaySound("game_over");
        Assert.Equal(2, world.Audio.Voices.Count);   // a voice for the click; the game over's came back
        Assert.True(source.gameObject.activeSelf);
        Assert.Equal((2, true), (voice.Plays, voice.IsPlaying));
        Assert.Equal(new[] { "game_over", "click", "game_over" }, world.Audio.Played.Select(c => c.name));

        // Two at once of one clip are two voices; both come back.
        sm.PlaySound("game_over");
        Assert.Equal(3, world.Audio.Voices.Count);
        // Long enough for the 2-second clips to finish, so the three voices are idle again but
        // none is disposed.
        TestWorld.Frames(25);
        Assert.All(world.Audio.Voices, v => Assert.False(v.IsPlaying));
        Assert.DoesNotContain(Engine.AllComponents.OfType<AudioSource>(), a => a.gameObject.activeSelf);
        Assert.DoesNotContain(world.Audio.Voices, v => v.Disposed);
    }

    [Fact]
    public void EffectsPutAwayGoWithTheirSceneAndTheNextPlayMakesAFreshOne()
    {
        // Keeps the manager alive through the scene change while the effect it put away is
        // destroyed with the scene. The next play must therefore not pick up the dead source it
        // once kept.
        Engine.MarkPersistent(sm.gameObject);
        sm.PlaySound("game_over");
        TestWorld.Frames(25);
        var first = Assert.Single(world.Audio.Voices);
        Engine.RegisterScene("Next", () => { });
        Engine.LoadScene("Next");
        TestWorld.Frames(2);
        Assert.True(first.Disposed);
        sm.PlaySound("game_over");
        // The device's list still holds the disposed voice, so two entries mean that one fresh
        // voice was made.
        Assert.Equal(2, world.Audio.Voices.Count);
        Assert.True(world.Audio.Voices[1].IsPlaying);
        Assert.Single(Engine.AllComponents.OfType<AudioSource>(), a => !a.IsDestroyed);
    }

    [Fact]
    public void OverlappingEffectsEachGetTheirOwnVoice()
    {
        sm.PlaySound("click");
        // The three calls go through different overloads: name alone, name with a position, and
        // name with a time.
        sm.PlaySound("click", new System.Numerics.Vector3(1, 2, 3));
        sm.PlaySound("click", 0.1f);
        Assert.Equal(3, world.Audio.Of("click").Count(v => v.IsPlaying));
    }

    [Fact]
    public void EffectLeftBehindByASceneChangeIsSafelyForgotten()
    {
        Engine.RegisterScene("Next", () => { });
        sm.PlaySound("game_over");
        Engine.LoadScene("Next");
        // Thirty frames run past the clip's 2 seconds, the moment when it would have been put
        // away, and that must raise no error although its source is gone.
        TestWorld.Frames(30);
        Assert.True(world.Audio.Voices.Single().Disposed);
        Assert.Empty(world.Log.Errors);
    }

    /// <summary>
    /// Three ways a name fails: no such clip, a different letter case, and two clips sharing the
    /// name, which is refused rather than settled by taking the first.
    /// </summary>
    public static TheoryData<string, AudioClip[]> BadEffectNames => new()
    {
        { "missing", [Click] },
        { "Click", [Click] },
        { "click", [Click, new AudioClip("click", 1f)] },
    };

    [Theory, MemberData(nameof(BadEffectNames))]
    public void UnplayableEffectPlaysNothingAndNeverCallsBack(string name, AudioClip[] clips)
    {
        sm.sounds = clips.ToList();
        // The gate is static and shared with other tests, so it is open just for the call and
        // closed again straight after.
        LogUtils.ENABLE = true;
        int calls = 0;
        sm.PlaySound(name, 0.1f, () => calls++);
        LogUtils.ENABLE = false;
        TestWorld.Frames(10);
        // Unlike a play with sound switched off, a name that cannot be played drops the callback,
        // so code waiting for it would wait forever.
        Assert.Equal(0, calls);
        Assert.Empty(world.Audio.Voices);
        Assert.Empty(Engine.AllComponents.OfType<AudioSource>());
        Assert.Single(world.Log.Errors);
    }

    [Fact]
    public void FailureWritesNothingWhileTheGateIsOff()
    {
        sm.PlaySound("missing");
        sm.PlayMusic("missing");
        Assert.Empty(world.Log.Lines);
    }

    /// <summary>A source keeps one voice per clip: the same clip is replayed on it, a new clip replaces it.</summary>
    [Theory]
    [InlineData("same clip", 1, false)]
    [InlineData("other clip", 2, true)]
    public void ASourceSwitchingItsClipSilencesTheOldVoice(string how, int voices, bool firstDisposed)
    {
        var source = new GameObject("Source").AddComponent<AudioSource>();
        source.clip = Background;
        source.loop = true;
        source.volume = 0.3f;
        source.Play();
        var first = Assert.Single(world.Audio.Voices);

        if (how == "other clip") source.clip = Menu;
        source.Play();

        Assert.Equal(voices, world.Audio.Voices.Count);
        // The newest voice: the first one again when the clip stayed the same, the replacement
        // when it changed. Loop and volume were set before the first play and must carry over to
        // it.
        var now = world.Audio.Voices[^1];
        Assert.Equal(firstDisposed, first.Disposed);
        Assert.Equal(!firstDisposed, first.IsPlaying);
        Assert.True(now.IsPlaying && source.isPlaying);
        Assert.Equal((true, 0.3f), (now.Loop, now.Volume));

        GameObject.Destroy(source.gameObject);
        // Destroying the object takes effect as frames run, so a step is needed before the voice
        // is disposed.
        TestWorld.Frames(1);
        Assert.True(now.Disposed);
        Assert.All(world.Audio.Voices, v => Assert.False(v.IsPlaying));
    }

    [Fact]
    public void MusicVoiceIsALoopingChildAtMusicVolume()
    {
        sm.volumeMusic = 0.4f;
        sm.PlayMusic("background");
        var voice = Assert.Single(world.Audio.Voices);
        Assert.Equal((true, 0.4f, 1), (voice.Loop, voice.Volume, voice.Plays));
        var source = Assert.Single(sm.MusicVoices);
        Assert.Equal("background", source.name);
        Assert.Same(sm.transform, source.transform.parent);
    }

    [Fact]
    public void ReloadLetsPlayingMusicContinueWhilePlainPlayRestartsIt()
    {
        sm.PlayMusic("background");
        var voice = world.Audio.Voices.Single();
        // Passing true leaves a track that is already playing alone, so the counts stay at one
        // play and no stop. The plain call stops and restarts the same voice: two plays, one stop.
        sm.PlayMusic("background", true);
        Assert.Equal((1, 0), (voice.Plays, voice.Stops));

        sm.PlayMusic("background");
        Assert.Equal((2, 1), (voice.Plays, voice.Stops));
        Assert.True(voice.IsPlaying);
        Assert.Single(world.Audio.Voices);
    }

    [Fact]
    public void PlainPlaySilencesOtherMusicButReloadLeavesIt()
    {
        sm.PlayMusic("background");
        // With true, starting another track does not silence the first, so both sound together
        // until a plain call stops the rest.
        sm.PlayMusic("menu", true);
        var (bg, menu) = (world.Audio.Of("background").Single(), world.Audio.Of("menu").Single());
        Assert.True(bg.IsPlaying && menu.IsPlaying);

        sm.PlayMusic("menu");
        Assert.False(bg.IsPlaying);
        Assert.True(menu.IsPlaying);
    }

    [Fact]
    public void UnknownMusicStillStopsTheOtherMusicAndLogs()
    {
        sm.PlayMusic("background");
        LogUtils.ENABLE = true;
        // The other music is stopped even though the new name is not found, so a wrong name ends
        // in silence, and no voice is added for it.
        sm.PlayMusic("nope");
        LogUtils.ENABLE = false;
        Assert.False(world.Audio.Voices.Single().IsPlaying);
        Assert.Single(sm.MusicVoices);
        Assert.Single(world.Log.Errors);
    }

    [Fact]
    public void MusicOffThenOnStaysSilentUntilAskedAndReusesTheVoice()
    {
        sm.PlayMusic("background");
        sm.MusicOff();
        var voice = world.Audio.Voices.Single();
        Assert.False(voice.IsPlaying);

        sm.debugLevel = true;
        sm.PlayMusic("background");
        Assert.Contains("[SoundManager.class] - Is Music Off : background", world.Log.Infos);
        Assert.False(voice.IsPlaying);

        sm.MusicOn();
        // Switching music back on resumes nothing by itself; a caller has to ask for the track
        // again, and then the stopped voice is reused.
        Assert.False(voice.IsPlaying);
        sm.PlayMusic("background", true);
        Assert.True(voice.IsPlaying);
        Assert.True(voice.Loop);
        Assert.Single(world.Audio.Voices);
        Assert.Single(sm.MusicVoices);
    }

    [Fact]
    public void StopAndContinueActOnTheNamedVoiceOnlyAndIgnoreTheSwitch()
    {
        // Neither call creates a voice for a track that has not been played yet.
        sm.StopMusic("background");
        sm.PlayContinue("background");
        Assert.Empty(world.Audio.Voices);

        sm.PlayMusic("background");
        sm.PlayMusic("menu", true);
        sm.StopMusic("background");
        var (bg, menu) = (world.Audio.Of("background").Single(), world.Audio.Of("menu").Single());
        Assert.False(bg.IsPlaying);
        Assert.True(menu.IsPlaying);

        // Written straight to the store because MusicOff would also silence the voices.
        // PlayContinue then restarts the stopped track despite the switch, and leaves the playing
        // one at a single play.
        world.Prefs.SetInt("music", 0);
        sm.PlayContinue("background");
        sm.PlayContinue("menu");
        Assert.True(bg.IsPlaying);
        Assert.Equal(1, menu.Plays);
    }

    [Fact]
    public void InstanceFollowsTheSceneAndCreatesAnEmptyManagerWhenNoneExists()
    {
        Assert.Same(sm, SoundManager.Instance);
        Engine.RegisterScene("Empty", () => { });
        SoundManager? built = null;
        Engine.RegisterScene("WithSound", () => built = new GameObject("s2").AddComponent<SoundManager>());

        sm.PlayMusic("background");
        Engine.LoadScene("WithSound");
        // The new scene takes over as a frame is stepped; the old manager goes with its scene, and
        // its music voice is disposed.
        TestWorld.Frames(1);
        Assert.True(world.Audio.Voices.Single().Disposed);
        Assert.Same(built, SoundManager.Instance);

        Engine.LoadScene("Empty");
        TestWorld.Frames(1);
        // Reading Instance in a scene without a manager creates one, with empty clip lists rather
        // than null ones.
        var created = SoundManager.Instance;
        Assert.NotSame(built, created);
        Assert.Empty(created.musics);
        Assert.Empty(created.sounds);
    }

    [Fact]
    public void AssignsBackgroundAsMusicAndTheRestAsEffects()
    {
        sm.AssignClipsFromDevice();
        Assert.Equal(new[] { Background }, sm.musics);
        Assert.Equal(new[] { Click, Over }, sm.sounds);
    }
}
