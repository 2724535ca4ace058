using Engine;

/// <summary>
/// Plays the game's four kinds of sound on the start scene's tagged audio sources: one looping music track,
/// overlapping interface effects, story effects that cut each other, and voice lines. Clips come from the
/// application's resources or the content packages through <see cref="ResourceManager"/> and are kept in
/// name-keyed caches, misses included, until <see cref="Clear"/>. A missing source or clip makes the call do
/// nothing; a muted source (volume 0) skips the sound instead of playing it silently.
/// </summary>
public sealed class SoundManager : SingletonGameObject<SoundManager>
{
    public const string kBGM_ROOT_PATH = "Sounds/BGM/";
    public const string kEFFECT_ROOT_PATH = "Sounds/SFX/";
    public const string kVOICE_ROOT_PATH = "Sounds/VOICE/";
    public const string kBGM_EXTENSION = ".ogg";
    public const string kEFFECT_EXTENSION = ".wav";

    /// <summary>Interface sounds, by file name.</summary>
    public enum kSFX
    {
        JOIN = 0,
        CONFIRM = 1,
        CANCEL = 2,
        REWARD = 3,
        PURCHASE = 4,
        SHOP = 5,
        EPISODE = 6,
        EPISODE_INTO = 7,
        CHOICE = 8,
        LOCKED = 9,
        CHOICE_SUCCESS = 10,
        GALLERY = 11,
        LOVE = 12,
        DOWN = 13,
        DATE_INTO = 14,
        CHA_LOVE = 15,
    }

    /// <summary>Music tracks, by file name.</summary>
    public enum kBGM
    {
        TITLE = 0,
        LOBBY = 1,
    }

    // A null value is a clip that failed to load: it stays missing until Clear().
    private Dictionary<string, AudioClip?>? m_DicOfBGM = new(StringComparer.Ordinal);
    private Dictionary<string, AudioClip?>? m_DicOfEffect = new(StringComparer.Ordinal);

    private AudioSource? m_AudioSourceForBGM;
    private AudioSource? m_AudioSourceForEffect;
    private AudioSource? m_AudioSourceForStoryEffect;
    private readonly Dictionary<string, AudioSource> m_DicOfAudioSourceForVoice = new(StringComparer.Ordinal);

    private string m_BGMRootPath = kBGM_ROOT_PATH;
    private string m_EffectRootPath = kEFFECT_ROOT_PATH;
    private string m_VoiceRootPath = kVOICE_ROOT_PATH;

    private float m_BGMVolume = 1f;

    // ---- set-up ----

    /// <summary>The start scene's four sources and the usual root paths.</summary>
    public void Initialization()
    {
        SetAudioSourceForBGMTag(kTAG.AudioSourceForBGM);
        SetAudioSourceForEffectTag(kTAG.AudioSourceForEffect);
        SetAudioSourceForStoryEffectTag(kTAG.AudioSourceForStoryEffect);
        SetAudioSourceForVoiceTag(kTAG.AudioSourceForVoiceEffect);
        SetBGMRootPath(kBGM_ROOT_PATH);
        SetEffectRootPath(kEFFECT_ROOT_PATH);
        SetVoiceRootPath(kVOICE_ROOT_PATH);
    }

    /// <summary>
    /// The player's switches: music from <c>BGM_VOLUMN</c>; effects, story effects and voices from
    /// <c>SFX_VOLUMN</c> (there is no separate voice switch).
    /// </summary>
    public void ApplySettingVolume(SettingData? data)
    {
        if (data == null) return;
        SetBGMVolume(data.BGM_VOLUMN);
        SetEffectVolume(data.SFX_VOLUMN);
        SetStoryEffectVolume(data.SFX_VOLUMN);
        SetVoiceVolume(data.SFX_VOLUMN);
    }

    public void SetAudioSourceForBGMTag(kTAG tag) => SetAudioSourceForBGMTag(tag.ToString());
    public void SetAudioSourceForEffectTag(kTAG tag) => SetAudioSourceForEffectTag(tag.ToString());
    public void SetAudioSourceForStoryEffectTag(kTAG tag) => SetAudioSourceForStoryEffectTag(tag.ToString());
    public void SetAudioSourceForVoiceTag(kTAG tag) => SetAudioSourceForVoiceTag(tag.ToString());

    public void SetAudioSourceForBGMTag(string tag) => m_AudioSourceForBGM = FindSource(tag);
    public void SetAudioSourceForEffectTag(string tag) => m_AudioSourceForEffect = FindSource(tag);
    public void SetAudioSourceForStoryEffectTag(string tag) => m_AudioSourceForStoryEffect = FindSource(tag);

    /// <summary>Adds the tagged object's source as a voice source under the tag, unless it is missing or already there.</summary>
    public void SetAudioSourceForVoiceTag(string tag)
    {
        var source = FindSource(tag);
        if (source == null || m_DicOfAudioSourceForVoice.ContainsKey(tag)) return;
        m_DicOfAudioSourceForVoice.Add(tag, source);
    }

    public void SetBGMRootPath(string path) => m_BGMRootPath = path ?? string.Empty;
    public void SetEffectRootPath(string path) => m_EffectRootPath = path ?? string.Empty;
    public void SetVoiceRootPath(string path) => m_VoiceRootPath = path ?? string.Empty;

    private static AudioSource? FindSource(string tag)
    {
        var obj = string.IsNullOrEmpty(tag) ? null : Scene.FindWithTag(tag);
        var source = obj?.GetComponent<AudioSource>();
        if (source == null) Log.Warning($"SoundManager: no audio source tagged '{tag}'; its sounds stay silent");
        return source;
    }

    private static AudioSource? Live(AudioSource? source) => source != null && !source.IsDestroyed ? source : null;

    // ---- music ----

    public void PlayBGM(kBUNDLE bundle, kBGM key) => PlayBGM(bundle.ToString(), key.ToString());
    public void PlayBGM(kBUNDLE bundle, string key) => PlayBGM(bundle.ToString(), key);

    /// <summary>Music from a content package at the music root + key + ".ogg".</summary>
    public void PlayBGM(string bundleName, string key)
    {
        if (string.IsNullOrEmpty(key)) return;
        PlayBGM(GetBGMClip(key, () => ResourceManager.Instance.LoadBundle<AudioClip>(bundleName, m_BGMRootPath + key, kBGM_EXTENSION)));
    }

    public void PlayBGM(kBGM key) => PlayBGM(key.ToString());

    /// <summary>Music from the application's resources at the music root + key.</summary>
    public void PlayBGM(string key)
    {
        if (string.IsNullOrEmpty(key)) return;
        PlayBGM(GetBGMClip(key, () => ResourceManager.Instance.LoadResource<AudioClip>(m_BGMRootPath + key)));
    }

    /// <summary>Replaces the music with the clip, looping from its start.</summary>
    public void PlayBGM(AudioClip? clip)
    {
        var source = Live(m_AudioSourceForBGM);
        if (clip == null || source == null) return;
        if (source.Clip != null) source.Stop();
        source.Clip = clip;
        source.Loop = true;
        source.Play();
    }

    /// <summary>Plays the current clip again; paused music continues where it stopped.</summary>
    public void PlayBGM()
    {
        var source = Live(m_AudioSourceForBGM);
        if (source?.Clip == null) return;
        if (source.IsPaused) source.UnPause();
        else source.Play();
    }

    public void ResumeBGM() => PlayBGM();

    /// <summary>Plays from the resources unless that track already plays (the lobby music is not restarted on every return).</summary>
    public void CheckPlayBGM(kBGM key) => CheckPlayBGM(key.ToString());

    public void CheckPlayBGM(string key)
    {
        if (IsBGMPlaying(key)) return;
        PlayBGM(key);
    }

    public void CheckPlayBGM(kBUNDLE bundle, kBGM name) => CheckPlayBGM(bundle.ToString(), name.ToString());
    public void CheckPlayBGM(kBUNDLE bundle, string name) => CheckPlayBGM(bundle.ToString(), name);

    public void CheckPlayBGM(string bundleName, string name)
    {
        if (IsBGMPlaying(name)) return;
        PlayBGM(bundleName, name);
    }

    private bool IsBGMPlaying(string name)
    {
        var source = Live(m_AudioSourceForBGM);
        return source != null && source.IsPlaying && source.Clip != null && source.Clip.Name == name;
    }

    /// <summary>Stops playing music and forgets its clip; paused music is left as it is.</summary>
    public void StopBGM()
    {
        var source = Live(m_AudioSourceForBGM);
        if (source == null || !source.IsPlaying) return;
        source.Stop();
        source.Clip = null;
    }

    public void PauseBGM() => Live(m_AudioSourceForBGM)?.Pause();

    public void SetBGMVolume(float vol)
    {
        m_BGMVolume = vol;
        var source = Live(m_AudioSourceForBGM);
        if (source != null) source.Volume = vol;
    }

    public float GetBGMVolume() => m_BGMVolume;

    public void SetBGMLoopChange()
    {
        var source = Live(m_AudioSourceForBGM);
        if (source != null) source.Loop = !source.Loop;
    }

    public void SetBGMPitch(float p)
    {
        var source = Live(m_AudioSourceForBGM);
        if (source != null) source.Pitch = p;
    }

    /// <summary>The playing or paused music clip, or null.</summary>
    public AudioClip? GetBGMClip() => Live(m_AudioSourceForBGM)?.Clip;

    public bool IsPlayBGM() => Live(m_AudioSourceForBGM)?.IsPlaying ?? false;

    private AudioClip? GetBGMClip(string key, Func<AudioClip?> load) => GetCached(m_DicOfBGM, key, load);

    private AudioClip? GetEffectClip(string key, Func<AudioClip?> load) => GetCached(m_DicOfEffect, key, load);

    private static AudioClip? GetCached(Dictionary<string, AudioClip?>? cache, string key, Func<AudioClip?> load)
    {
        if (cache == null) return load();
        if (cache.TryGetValue(key, out var clip)) return clip;
        clip = load();
        cache[key] = clip;
        return clip;
    }

    // ---- interface effects ----

    public void PlayEffect(kSFX key, float volume = 1f) => PlayEffect(key.ToString(), volume);

    /// <summary>An interface effect from the application's resources at the effect root + key.</summary>
    public void PlayEffect(string key, float volume = 1f)
    {
        if (string.IsNullOrEmpty(key)) return;
        PlayEffect(GetEffectClip(key, () => ResourceManager.Instance.LoadResource<AudioClip>(m_EffectRootPath + key)), volume);
    }

    public void PlayEffect(kBUNDLE bundle, kSFX key, float volume = 1f) => PlayEffect(bundle.ToString(), key.ToString(), volume);
    public void PlayEffect(kBUNDLE bundle, string key, float volume = 1f) => PlayEffect(bundle.ToString(), key, volume);

    /// <summary>An interface effect from a content package at the effect root + key + ".wav".</summary>
    public void PlayEffect(string bundleName, string key, float volume = 1f)
    {
        if (string.IsNullOrEmpty(key)) return;
        PlayEffect(GetEffectClip(key, () => ResourceManager.Instance.LoadBundle<AudioClip>(bundleName, m_EffectRootPath + key, kEFFECT_EXTENSION)), volume);
    }

    /// <summary>
    /// Plays over whatever the effect source plays. A volume other than exactly 1 becomes the source's volume
    /// and stays so; with effects switched off (volume 0) the source is not touched.
    /// </summary>
    public void PlayEffect(AudioClip? clip, float volume = 1f)
    {
        var source = Live(m_AudioSourceForEffect);
        if (clip == null || source == null || source.Volume == 0f) return;
        if (volume != 1f) source.Volume = volume;
        source.PlayOneShot(clip);
    }

    public void StopEffect() => Live(m_AudioSourceForEffect)?.Stop();

    /// <summary>Pauses the effect source while it plays; an idle one forgets its clip.</summary>
    public void PauseEffect()
    {
        var source = Live(m_AudioSourceForEffect);
        if (source == null) return;
        if (source.IsPlaying) source.Pause();
        else source.Clip = null;
    }

    /// <summary>Continues paused effects (their one-shots and any clip).</summary>
    public void ResumeEffect()
    {
        var source = Live(m_AudioSourceForEffect);
        if (source == null) return;
        // One-shots hold no clip on the source, so a paused source is resumed whether or not it holds one.
        if (source.Clip != null || source.IsPaused) source.UnPause();
    }

    public void SetEffectVolume(float vol)
    {
        var source = Live(m_AudioSourceForEffect);
        if (source != null) source.Volume = vol;
    }

    public float GetEffectVolume() => Live(m_AudioSourceForEffect)?.Volume ?? 0f;

    public void SetEffectPitch(float p)
    {
        var source = Live(m_AudioSourceForEffect);
        if (source != null) source.Pitch = p;
    }

    // ---- story effects ----

    public void PlayStoryEffect(kBUNDLE bundle, string key, float volume = 1f) => PlayStoryEffect(bundle.ToString(), key, volume);

    /// <summary>A story effect from a content package at the effect root + key + ".wav".</summary>
    public void PlayStoryEffect(string bundleName, string key, float volume = 1f)
    {
        if (string.IsNullOrEmpty(key)) return;
        PlayStoryEffect(GetEffectClip(key, () => ResourceManager.Instance.LoadBundle<AudioClip>(bundleName, m_EffectRootPath + key, kEFFECT_EXTENSION)), volume);
    }

    /// <summary>A story effect from the application's resources; the key is the whole path.</summary>
    public void PlayStoryEffect(string key, float volume = 1f)
    {
        if (string.IsNullOrEmpty(key)) return;
        PlayStoryEffect(GetEffectClip(key, () => ResourceManager.Instance.LoadResource<AudioClip>(key)), volume);
    }

    /// <summary>Plays the clip as the story source's own clip, so a new story effect cuts the one before.</summary>
    public void PlayStoryEffect(AudioClip? clip, float volume = 1f)
    {
        var source = Live(m_AudioSourceForStoryEffect);
        if (clip == null || source == null || source.Volume == 0f) return;
        if (volume != 1f) source.Volume = volume;
        // Stopping first also restarts a clip the source already holds: the same effect twice in a row (the
        // cache hands back the same clip) is heard twice, not continued.
        source.Stop();
        source.Clip = clip;
        source.Play();
    }

    public void StopStoryEffect() => Live(m_AudioSourceForStoryEffect)?.Stop();

    public void SetStoryEffectVolume(float vol)
    {
        var source = Live(m_AudioSourceForStoryEffect);
        if (source != null) source.Volume = vol;
    }

    public float GetStoryEffectVolume() => Live(m_AudioSourceForStoryEffect)?.Volume ?? 0f;

    public void SetStoryEffectPitch(float p)
    {
        var source = Live(m_AudioSourceForStoryEffect);
        if (source != null) source.Pitch = p;
    }

    public bool IsPlayStoryEffect() => Live(m_AudioSourceForStoryEffect)?.IsPlaying ?? false;

    // ---- voices ----

    /// <summary>A voice line from the application's resources; its length in seconds, or 0 when nothing played.</summary>
    public float PlayVoice(string fileName, bool isCanOverlap) =>
        PlayVoiceClip(isCanOverlap, () => string.IsNullOrEmpty(fileName) ? null : ResourceManager.Instance.LoadResource<AudioClip>(m_VoiceRootPath + fileName));

    public float PlayVoice(kBUNDLE bundle, string fileName, string extension, bool isCanOverlap) =>
        PlayVoice(bundle.ToString(), fileName, extension, isCanOverlap);

    /// <summary>A voice line from a content package at the voice root + file name + extension (not cached).</summary>
    public float PlayVoice(string bundleName, string fileName, string extension, bool isCanOverlap) =>
        PlayVoiceClip(isCanOverlap, () => string.IsNullOrEmpty(fileName) ? null : ResourceManager.Instance.LoadBundle<AudioClip>(bundleName, m_VoiceRootPath + fileName, extension));

    private float PlayVoiceClip(bool isCanOverlap, Func<AudioClip?> load)
    {
        if (m_DicOfAudioSourceForVoice.Count == 0) return 0f;
        if (!isCanOverlap)
            foreach (var each in m_DicOfAudioSourceForVoice.Values) Live(each)?.Stop();

        // The last free source; with every source busy, the first one takes the line over the others.
        AudioSource? source = null;
        AudioSource? first = null;
        foreach (var each in m_DicOfAudioSourceForVoice.Values)
        {
            first ??= each;
            if (Live(each) != null && !each.IsPlaying) source = each;
        }
        source = Live(source ?? first);
        if (source == null || source.Volume == 0f) return 0f;

        var clip = load();
        if (clip == null) return 0f;
        source.Clip = clip;
        source.PlayOneShot(clip);
        return clip.Length;
    }

    public void StopVoice()
    {
        foreach (var each in m_DicOfAudioSourceForVoice.Values)
        {
            if (Live(each) == null) continue;
            each.Stop();
            each.Clip = null;
        }
    }

    public void PauseVoice()
    {
        foreach (var each in m_DicOfAudioSourceForVoice.Values) Live(each)?.Pause();
    }

    public void ResumeVoice()
    {
        foreach (var each in m_DicOfAudioSourceForVoice.Values) Live(each)?.UnPause();
    }

    public bool IsPlayVoice()
    {
        foreach (var each in m_DicOfAudioSourceForVoice.Values)
            if (Live(each)?.IsPlaying == true) return true;
        return false;
    }

    public void SetVoiceVolume(float vol)
    {
        foreach (var each in m_DicOfAudioSourceForVoice.Values)
        {
            var source = Live(each);
            if (source != null) source.Volume = vol;
        }
    }

    /// <summary>Every voice source when <paramref name="name"/> is empty, else the one registered under that tag.</summary>
    public void SetVoicePitch(float p, string? name = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            foreach (var each in m_DicOfAudioSourceForVoice.Values)
            {
                var source = Live(each);
                if (source != null) source.Pitch = p;
            }
            return;
        }
        if (m_DicOfAudioSourceForVoice.TryGetValue(name, out var named) && Live(named) != null) named.Pitch = p;
    }

    // ---- everything ----

    public void ResetPitch()
    {
        SetBGMPitch(1f);
        SetEffectPitch(1f);
        SetStoryEffectPitch(1f);
        SetVoicePitch(1f);
    }

    /// <summary>Stops every sound and forgets every loaded clip, misses included.</summary>
    public void Clear()
    {
        var bgm = Live(m_AudioSourceForBGM);
        if (bgm != null)
        {
            bgm.Stop();
            bgm.Clip = null;
        }
        StopEffect();
        StopStoryEffect();
        StopVoice();
        m_DicOfBGM?.Clear();
        m_DicOfEffect?.Clear();
    }

    /// <summary>
    /// After a full-screen advertisement took the audio output: stops music and effects but keeps the music's
    /// position, so that <see cref="PlayBGM()"/> continues the track from there.
    /// </summary>
    public void AudioReset()
    {
        var bgm = Live(m_AudioSourceForBGM);
        float position = bgm?.Time ?? 0f;
        // The device itself needs no restart here: the engine's output survives the advertisement.
        bgm?.Stop();
        StopEffect();
        if (bgm != null) bgm.Time = position;
    }

    public override void DisposeObject()
    {
        m_DicOfBGM?.Clear();
        m_DicOfEffect?.Clear();
        m_DicOfBGM = null;
        m_DicOfEffect = null;
        base.DisposeObject();
    }
}
