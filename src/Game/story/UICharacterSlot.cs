using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// The story screen's character: the engine's slot with eyes that blink, a mouth that talks while the line types,
/// and emotion marks. The eye and mouth overlays are frames drawn over a face that already has open eyes and a
/// closed mouth ("eyes_1" closed, "eyes_2" half closed; "mouth_1" open, "mouth_2" half open), so between blinks
/// and outside speech they draw nothing. Overlays follow the body's alpha, so they fade with it.
/// </summary>
public class UICharacterSlot : UIBaseCharacterSlot
{
    /// <summary>Faces above this number have their eyes drawn in (closed eyes, winks): no blinking over them.</summary>
    public const int kEYE_ANIMATION_MAX_FACE_INDEX = 89;
    public const float kFIRST_BLINK_DELAY = 1.0f;
    public const float kMIN_BLINK_DELAY = 0.1f;
    public const float kMAX_BLINK_DELAY = 1.0f;

    // One blink: half closed, closed, half closed (widget numbers, 1-based), each this long.
    private static readonly (int Frame, float Seconds)[] kBLINK = [(2, 0.04f), (1, 0.08f), (2, 0.04f)];
    // Talking: open, half open, shut, again and again.
    private static readonly (int Frame, float Seconds)[] kTALK = [(1, 0.12f), (2, 0.09f), (0, 0.09f)];

    /// <summary>Whether the line's text is typing now; the story screen that owns the slots says.</summary>
    public static Func<bool> IsTyping = static () => false;

    public SceneObject? m_RootOfEmotion;
    public UISprite?[] m_SpriteOfEmotion = [];
    public float m_DelayForEyes = kFIRST_BLINK_DELAY;

    private int m_BlinkStep = -1;
    private float m_BlinkTime;
    private int m_TalkStep = -1;
    private float m_TalkTime;
    private readonly System.Random m_Random = new();
    private float m_EmotionTime;

    /// <summary>Each picture of an emotion mark shows this long, round and round.</summary>
    public const float kEMOTION_FRAME_SECONDS = 0.2f;

    public bool IsBlinking => m_BlinkStep >= 0;
    public bool IsTalking => m_TalkStep >= 0;

    public override void UpdateUI(VNCharacterData data, int depth)
    {
        base.UpdateUI(data, depth);
        if (data == null) return;
        m_RootOfMouth?.SetActive(m_IsActiveMouth);
        m_RootOfEyes?.SetActive(data.FACE <= kEYE_ANIMATION_MAX_FACE_INDEX);
        UpdateEmotion(data.EMOTION);
        StopBlink();
        StopTalk();
    }

    public override void DisposeObject()
    {
        StopBlink();
        StopTalk();
        m_DelayForEyes = kFIRST_BLINK_DELAY;
        m_RootOfEmotion?.SetActive(false);
        base.DisposeObject();
    }

    /// <summary>The body picture is always loaded again: the painted face of the last line must not stay on it.</summary>
    protected override void UpdateBody()
    {
        var body = m_TextureOfBody;
        if (body != null) ForgetShownFile(body);
        base.UpdateBody();
    }

    protected virtual void UpdateEmotion(int emotion)
    {
        if (m_RootOfEmotion == null) return;
        if (emotion == 0 || m_SpriteOfEmotion.Length == 0)
        {
            m_RootOfEmotion.SetActive(false);
            return;
        }
        m_RootOfEmotion.SetActive(true);
        SpriteManager.Instance.UpdateEmotion(m_SpriteOfEmotion, emotion);
    }

    // After the routines of the frame, so the mouth stops on the very frame the typing does.
    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        UpdateBlink(dt);
        UpdateTalk(dt);
        float alpha = m_TextureOfBody?.Alpha ?? 1f;
        ShowFrame(m_TextureOfEyes, IsBlinking ? kBLINK[m_BlinkStep].Frame : 0, alpha);
        ShowFrame(m_TextureOfMouth, IsTalking ? kTALK[m_TalkStep].Frame : 0, alpha);
        UpdateEmotionFrames(dt, alpha);
    }

    private void UpdateEmotionFrames(float dt, float alpha)
    {
        if (m_RootOfEmotion == null || !m_RootOfEmotion.ActiveSelf || m_SpriteOfEmotion.Length == 0) return;
        m_EmotionTime = (m_EmotionTime + dt) % (kEMOTION_FRAME_SECONDS * m_SpriteOfEmotion.Length);
        int shown = (int)(m_EmotionTime / kEMOTION_FRAME_SECONDS);
        for (int i = 0; i < m_SpriteOfEmotion.Length; i++)
        {
            var sprite = m_SpriteOfEmotion[i];
            if (sprite != null && !sprite.IsDestroyed) sprite.Alpha = i == shown ? alpha : 0f;
        }
    }

    private void UpdateBlink(float dt)
    {
        if (!IsBlinking)
        {
            if (m_RootOfEyes == null || !m_RootOfEyes.ActiveSelf) return;
            m_DelayForEyes -= dt;
            if (m_DelayForEyes >= 0f) return;
            m_DelayForEyes = kMIN_BLINK_DELAY + (float)m_Random.NextDouble() * (kMAX_BLINK_DELAY - kMIN_BLINK_DELAY);
            m_BlinkStep = 0;
            m_BlinkTime = 0f;
            return;
        }
        m_BlinkTime += dt;
        while (m_BlinkStep >= 0 && m_BlinkTime >= kBLINK[m_BlinkStep].Seconds)
        {
            m_BlinkTime -= kBLINK[m_BlinkStep].Seconds;
            if (++m_BlinkStep == kBLINK.Length) StopBlink();
        }
    }

    private void UpdateTalk(float dt)
    {
        bool talk = m_IsActiveMouth && m_Data != null && IsTyping();
        if (m_RootOfMouth != null && m_RootOfMouth.ActiveSelf != talk) m_RootOfMouth.SetActive(talk);
        if (!talk)
        {
            StopTalk();
            return;
        }
        if (!IsTalking)
        {
            m_TalkStep = 0;
            m_TalkTime = 0f;
            return;
        }
        m_TalkTime += dt;
        while (m_TalkTime >= kTALK[m_TalkStep].Seconds)
        {
            m_TalkTime -= kTALK[m_TalkStep].Seconds;
            m_TalkStep = (m_TalkStep + 1) % kTALK.Length;
        }
    }

    private void StopBlink()
    {
        m_BlinkStep = -1;
        m_BlinkTime = 0f;
    }

    private void StopTalk()
    {
        m_TalkStep = -1;
        m_TalkTime = 0f;
    }

    // Frame n (1-based) of the overlays shows; 0 shows none.
    private static void ShowFrame(UITexture?[] widgets, int frame, float alpha)
    {
        for (int i = 0; i < widgets.Length; i++)
        {
            var widget = widgets[i];
            if (widget == null || widget.IsDestroyed) continue;
            widget.Alpha = i + 1 == frame ? alpha : 0f;
        }
    }
}

/// <summary>The story screen's character layer.</summary>
public class UICharacter : UIBaseCharacter
{
}
