using Brindle;

/// <summary>Where the story's music, effects and voices go; the game's sound manager in play, a recorder in tests.</summary>
public interface IStorySoundSink
{
    /// <summary>The music volume the player chose.</summary>
    float GetBGMSetting();
    /// <summary>The effect volume the player chose.</summary>
    float GetEffectSetting();
    void SetBGMVolume(float volume);
    void SetEffectVolume(float volume);
    void PlayBGM(string name);
    void StopBGM();
    void PlayEffect(string name, float volume);
    void StopEffect();
    /// <summary>The voice clip <paramref name="name"/> + ".wav", never over another voice.</summary>
    void PlayVoice(string name);
    void StopVoice();
}

/// <summary>
/// The story's sound rules: "1" in a music or effect column fades that sound out over two seconds instead of
/// naming a clip, a voice line lowers the music to half while it speaks, and a new clip cuts a running fade short
/// so it starts at the chosen volume. Stepped once per frame with the frame time.
/// </summary>
public sealed class StorySound
{
    public const string kFADE_OUT = "1";
    public const float kFADE_DURATION = 2.0f;
    public const float kVOICE_DUCKING = 0.5f;
    public const string kVOICE_EXTENSION = ".wav";

    private readonly IStorySoundSink m_Sink;
    /// <summary>Seconds left of a running fade; negative when none runs.</summary>
    private float m_BGMFadeRemain = -1f;
    private float m_EffectFadeRemain = -1f;

    public StorySound(IStorySoundSink sink) => m_Sink = sink;

    public bool IsBGMFading => m_BGMFadeRemain >= 0f;
    public bool IsEffectFading => m_EffectFadeRemain >= 0f;

    public void PlayBGM(VNSoundData? data)
    {
        if (data == null || string.IsNullOrEmpty(data.BGM)) return;
        FinishBGMFade();
        if (data.BGM == kFADE_OUT) m_BGMFadeRemain = kFADE_DURATION;
        else m_Sink.PlayBGM(data.BGM);
    }

    public void PlayEffect(VNSoundData? data)
    {
        if (data == null) return;
        if (!string.IsNullOrEmpty(data.SFX))
        {
            FinishEffectFade();
            if (data.SFX == kFADE_OUT) m_EffectFadeRemain = kFADE_DURATION;
            else m_Sink.PlayEffect(data.SFX, 1.0f);
        }
        if (string.IsNullOrEmpty(data.VOICE))
        {
            if (!IsBGMFading) m_Sink.SetBGMVolume(m_Sink.GetBGMSetting());
            m_Sink.StopVoice();
        }
        else
        {
            if (!IsBGMFading) m_Sink.SetBGMVolume(m_Sink.GetBGMSetting() * kVOICE_DUCKING);
            m_Sink.PlayVoice(data.VOICE);
        }
    }

    /// <summary>Advances the fades by one frame.</summary>
    public void Update(float deltaTime)
    {
        // A fade that would run past its end is finished while it still counts as running, so the sound stops.
        if (IsBGMFading)
        {
            if (m_BGMFadeRemain - deltaTime < 0f) FinishBGMFade();
            else
            {
                m_BGMFadeRemain -= deltaTime;
                m_Sink.SetBGMVolume(m_Sink.GetBGMSetting() * m_BGMFadeRemain * 0.5f);
            }
        }
        if (IsEffectFading)
        {
            if (m_EffectFadeRemain - deltaTime < 0f) FinishEffectFade();
            else
            {
                m_EffectFadeRemain -= deltaTime;
                m_Sink.SetEffectVolume(m_Sink.GetEffectSetting() * m_EffectFadeRemain * 0.5f);
            }
        }
    }

    /// <summary>Ends a running music fade at once: the music stops and its volume is back at the setting.</summary>
    public void FinishBGMFade()
    {
        if (!IsBGMFading) return;
        m_BGMFadeRemain = -1f;
        m_Sink.StopBGM();
        m_Sink.SetBGMVolume(m_Sink.GetBGMSetting());
    }

    public void FinishEffectFade()
    {
        if (!IsEffectFading) return;
        m_EffectFadeRemain = -1f;
        m_Sink.StopEffect();
        m_Sink.SetEffectVolume(m_Sink.GetEffectSetting());
    }

    /// <summary>Silences everything the story started, leaving the volumes at the settings.</summary>
    public void StopAll()
    {
        FinishBGMFade();
        FinishEffectFade();
        m_Sink.StopBGM();
        m_Sink.StopEffect();
        m_Sink.StopVoice();
        m_Sink.SetBGMVolume(m_Sink.GetBGMSetting());
    }
}

/// <summary>The story's sounds through the game's sound manager, from the content packages.</summary>
public sealed class SoundManagerStorySink : IStorySoundSink
{
    private static SettingData? Setting => DataManager.HasInstance ? DataManager.Instance.SettingData : null;
    public float GetBGMSetting() => Setting?.BGM_VOLUMN ?? 1f;
    public float GetEffectSetting() => Setting?.SFX_VOLUMN ?? 1f;
    public void SetBGMVolume(float volume) => SoundManager.Instance.SetBGMVolume(volume);
    public void SetEffectVolume(float volume) => SoundManager.Instance.SetStoryEffectVolume(volume);
    public void PlayBGM(string name) => SoundManager.Instance.PlayBGM(kBUNDLE.BGM, name);
    public void StopBGM() => SoundManager.Instance.StopBGM();
    public void PlayEffect(string name, float volume) => SoundManager.Instance.PlayStoryEffect(kBUNDLE.SFX, name, volume);
    public void StopEffect() => SoundManager.Instance.StopStoryEffect();
    public void PlayVoice(string name) => SoundManager.Instance.PlayVoice(kBUNDLE.VOICE, name, StorySound.kVOICE_EXTENSION, false);
    public void StopVoice() => SoundManager.Instance.StopVoice();
}
