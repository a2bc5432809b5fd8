using System.Numerics;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// Background music and one-shot effects by clip name, and the player's two switches, which
/// live in the preference store and are read on every query.
/// </summary>
public sealed class SoundManager : Component
{
    public const string KEY_MUSIC = "music";
    public const string KEY_SOUND = "sound";

    static SoundManager? ins;

    public float volumeMusic = 1f;
    public bool debugLevel;
    public List<AudioClip> musics = new();
    public List<AudioClip> sounds = new();
    readonly List<AudioSource> musicList = new();

    /// <summary>The music voices created so far, in creation order.</summary>
    public IReadOnlyList<AudioSource> MusicVoices => musicList;

    public static SoundManager Instance
    {
        get
        {
            if (SceneLookup.IsLive(ins)) return ins!;
            ins = Engine.FindObjectOfType<SoundManager>();
            if (ins == null) ins = new GameObject().AddComponent<SoundManager>();
            if (ins == null) Debug.LogError("ERRRORRR");
            return ins!;
        }
    }

    /// <summary>Takes the device's clips: "background" is music, every other clip an effect.</summary>
    public void AssignClipsFromDevice()
    {
        musics = new List<AudioClip>();
        sounds = new List<AudioClip>();
        foreach (var c in Platform.Audio.Clips)
            (c.name == "background" ? musics : sounds).Add(c);
    }

    public bool IsMusicOn => Platform.Prefs.GetInt(KEY_MUSIC, 1) == 1;
    public bool IsSoundOn => Platform.Prefs.GetInt(KEY_SOUND, 1) == 1;

    // The switches are written without a flush; the next flushed write or the quit carries them.
    public void MusicOn() => Platform.Prefs.SetInt(KEY_MUSIC, 1);

    public void MusicOff()
    {
        StopAllMusic();
        Platform.Prefs.SetInt(KEY_MUSIC, 0);
    }

    public void SoundOn() => Platform.Prefs.SetInt(KEY_SOUND, 1);
    public void SoundOff() => Platform.Prefs.SetInt(KEY_SOUND, 0);

    public void PlayMusic(string musicName) => PlayMusic(musicName, false);

    /// <summary>
    /// Starts the named music. Without <paramref name="isReload"/> every music voice is stopped
    /// first, so the named one restarts; with it, a voice already playing goes on without a break.
    /// </summary>
    public void PlayMusic(string musicName, bool isReload)
    {
        if (!IsMusicOn)
        {
            if (debugLevel) Debug.Log("[SoundManager.class] - Is Music Off : " + musicName);
            return;
        }
        try
        {
            var clip = SingleOrNone(musics, c => c.name == musicName, "music clip", musicName);
            if (musicList.Count > 0 && !isReload)
                foreach (var v in musicList) v.Stop();
            var voice = SingleOrNone(musicList, v => v.name == musicName, "music voice", musicName);
            if (voice == null)
            {
                if (clip == null) throw new KeyNotFoundException("No music clip named " + musicName);
                var go = new GameObject(clip.name, transform);
                var source = go.AddComponent<AudioSource>();
                source.clip = clip;
                source.loop = true;
                source.volume = volumeMusic;
                source.Play();
                musicList.Add(source);
            }
            else if (!voice.isPlaying)
            {
                voice.Play();
                voice.loop = true;
            }
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            LogUtils.e("[SoundManager.class] - PlayMusic " + musicName + " : " + e.Message);
        }
    }

    public void StopMusic(string music) => WithMusicVoice(music, v => v.Stop());

    public void PlayContinue(string music) => WithMusicVoice(music, v => { if (!v.isPlaying) v.Play(); });

    public void StopAllMusic()
    {
        foreach (var v in musicList) v.Stop();
    }

    public void PlaySound(string soundName) => PlaySound(soundName, Vector3.Zero, 1f, -1f, null);
    public void PlaySound(string soundName, float volume) => PlaySound(soundName, Vector3.Zero, volume, -1f, null);
    public void PlaySound(string soundName, float time, Action? callback) => PlaySound(soundName, Vector3.Zero, 1f, time, callback);
    public void PlaySound(string soundName, Vector3 position) => PlaySound(soundName, position, 1f, -1f, null);

    /// <summary>
    /// Plays an effect once on a voice of its own, removed one clip length later, and runs
    /// <paramref name="callback"/> after <paramref name="time"/> seconds whatever the clip's
    /// length. With sound off the callback runs at once; with an unknown name it never runs.
    /// </summary>
    public void PlaySound(string soundName, Vector3 position, float volume, float time, Action? callback)
    {
        if (!IsSoundOn)
        {
            if (debugLevel) Debug.Log("[SoundManager.class] - Is Sound Off : " + soundName);
            callback?.Invoke();
            return;
        }
        try
        {
            var clip = FindSound(soundName) ?? throw new KeyNotFoundException("No sound clip named " + soundName);
            var source = IdleEffect(clip);
            if (source == null)
            {
                source = new GameObject(clip.name).AddComponent<AudioSource>();
                source.spatialBlend = 0f;
                source.clip = clip;
            }
            source.Play();
            RemoveLater(source, clip.length);
            if (callback != null) Run.After(time, callback);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            LogUtils.e("[SoundManager.class] - PlaySound " + soundName + " : " + e.Message);
        }
    }

    // Effect objects waiting for their clip to end. One sweep a frame removes them, so an effect
    // costs no deferred action of its own; the sweep runs only while some are waiting.
    readonly List<(AudioSource source, double end, int frame)> effects = new();
    Coroutine? sweep;
    // Effects whose clip has ended, hidden with their voice, for the next play of the same clip:
    // a sound in play makes no object and no voice once each clip has played. They go with the
    // scene they were made in.
    readonly List<AudioSource> idle = new();

    AudioSource? IdleEffect(AudioClip clip)
    {
        for (int i = idle.Count - 1; i >= 0; i--)
        {
            var source = idle[i];
            if (source.IsDestroyed) { idle.RemoveAt(i); continue; }
            if (source.clip != clip) continue;
            idle.RemoveAt(i);
            source.gameObject.SetActive(true);
            return source;
        }
        return null;
    }

    void RemoveLater(AudioSource source, float length)
    {
        if (!isActiveAndEnabled) { DestroyLater(source.gameObject, length); return; }
        effects.Add((source, Time.timeAsDouble + length, Engine.FrameCount));
        if (sweep == null || sweep.IsDone)
        {
            swept = false;
            sweep = StartCoroutine(sweepSteps ??= new SweepSteps(this), sweep);
        }
    }

    // Apart from the callers, so a play costs no closure: destroying an object that left with its scene does nothing.
    static void DestroyLater(GameObject go, float seconds) => Run.After(seconds, () => Destroy(go));

    void Retire(AudioSource source)
    {
        if (source.IsDestroyed) return;
        source.Stop();
        source.gameObject.SetActive(false);
        idle.Add(source);
    }

    SweepSteps? sweepSteps;

    /// <summary>The sweep's steps, kept for the next time effects wait (only one sweep runs at a time).</summary>
    sealed class SweepSteps(SoundManager manager) : System.Collections.IEnumerator
    {
        public object? Current => null;
        public bool MoveNext() => manager.SweepOnce();
        public void Reset() { }
    }

    // One frame of the sweep: false once nothing waits (checked before the frame's wait, as the loop below).
    bool SweepOnce()
    {
        if (swept) SweepDue();
        swept = true;
        if (effects.Count > 0) return true;
        swept = false;
        return false;
    }
    bool swept;

    void SweepDue()
    {
        // The same due test as a timed wait: never in the frame it started, then at its time.
        double now = Time.timeAsDouble + 1e-6;
        for (int i = effects.Count - 1; i >= 0; i--)
        {
            var (source, end, frame) = effects[i];
            if (frame == Engine.FrameCount || now < end) continue;
            effects.RemoveAt(i);
            Retire(source);
        }
    }

    // A disabled manager's sweep has stopped; what still waits goes on as deferred actions.
    protected override void OnDisable()
    {
        foreach (var (source, end, _) in effects) DestroyLater(source.gameObject, (float)(end - Time.timeAsDouble));
        effects.Clear();
        sweep = null;
    }

    void WithMusicVoice(string music, Action<AudioSource> act)
    {
        if (musicList.Count == 0) return;
        try
        {
            var voice = SingleOrNone(musicList, v => v.name == music, "music voice", music);
            if (voice != null) act(voice);
        }
        catch (InvalidOperationException e)
        {
            LogUtils.e("[SoundManager.class] - " + music + " : " + e.Message);
        }
    }

    // Names are keys: a name held twice is a scene set-up fault, reported rather than guessed.
    // The effect lookup of every move: a plain loop, so a sound costs no closure.
    AudioClip? FindSound(string name)
    {
        AudioClip? found = null;
        foreach (var c in sounds)
        {
            if (c.name != name) continue;
            if (found != null) throw new InvalidOperationException("More than one sound clip named " + name);
            found = c;
        }
        return found;
    }

    static T? SingleOrNone<T>(List<T> list, Func<T, bool> match, string what, string name) where T : class
    {
        T? found = null;
        foreach (var item in list)
        {
            if (!match(item)) continue;
            if (found != null) throw new InvalidOperationException("More than one " + what + " named " + name);
            found = item;
        }
        return found;
    }
}
