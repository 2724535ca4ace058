using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// The favor pop-up: the character's face, the gauge running from the old favor to the new, hearts (more for a
/// bigger change) and "+n". It closes itself when the hearts are done. Gifts and choices both use it.
/// </summary>
public sealed class UIFavorEffect : SLayer
{
    public const float kPARTICLE_COUNT_SMALL = 3.0f;
    public const float kPARTICLE_COUNT_MIDDLE = 8.0f;
    public const float kPARTICLE_COUNT_BIG = 15.0f;
    public const float kFILL_AMOUNT_MIN = 0.05f;
    public const float kDEFAULT_PLAY_TIME = 1.5f;

    public UISprite? m_SpriteOfGauge;
    public UISprite? m_SpriteOfFace;
    public UIHeartEmitter? m_Particle;
    public UIHeartEmitter? m_ParticleRenderer;
    public UILabel? m_LabelOfValue;
    public int m_CharacterIndex;
    public float m_StartFillAmount;
    public float m_EndFillAmount;
    public float m_ParticlePlayTime = kDEFAULT_PLAY_TIME;
    public float m_Time;

    private bool m_IsPlaying;

    public override void Initialization()
    {
        base.Initialization();
        if (m_Particle != null) m_ParticlePlayTime = m_Particle.m_Duration;
    }

    /// <summary>Pushes the pop-up for a favor change; <paramref name="onClose"/> runs when it has closed itself.</summary>
    public static UIFavorEffect? Show(int characterIndex, int addFavorValue, Action? onClose = null) =>
        GameManager.Instance.Push<UIFavorEffect>(effect =>
        {
            if (effect == null) return;
            effect.UpdateUI(characterIndex, addFavorValue);
            effect.SetDisposeCallback(onClose);
        }, Constants.kPREFAB_UI_COMMON_FAVOR_EFFECT);

    public void UpdateUI(int characterIndex, int addFavorValue)
    {
        RoomLinks.PlayEffect(SoundManager.kSFX.CHOICE_SUCCESS);
        m_CharacterIndex = characterIndex;
        m_Time = 0f;
        UIRoomSlot.SetPicture(m_SpriteOfFace, characterIndex, SpriteManager.kROOM.Face);
        var heart = UIRoomSlot.HeartTexture(characterIndex);
        (m_ParticleRenderer ?? m_Particle)?.SetTexture(heart);

        float count = GetParticleCount(addFavorValue, RoomLinks.Value(Constants.kVALUE_FAVOR_SMALL), RoomLinks.Value(Constants.kVALUE_FAVOR_MIDDLE));
        int favor = DataManager.HasInstance ? DataManager.Instance.GetFavor(characterIndex) : 0;
        int max = TableManager.Instance.GetMaxFavor(characterIndex);
        (m_StartFillAmount, m_EndFillAmount) = GetFillRange(characterIndex, favor, max, addFavorValue, count);
        UIRoomSlot.SetPicture(m_SpriteOfGauge, characterIndex, SpriteManager.kROOM.Gauge);
        if (m_SpriteOfGauge != null) m_SpriteOfGauge.FillAmount = m_StartFillAmount;
        if (m_LabelOfValue != null) m_LabelOfValue.Text = GetValueText(addFavorValue);
        if (m_Particle != null)
        {
            m_Particle.m_EmissionRate = count;
            m_Particle.m_Duration = m_ParticlePlayTime;
            m_Particle.Play();
        }
        m_IsPlaying = true;
        Show();
    }

    /// <summary>Hearts a second for a favor change: small up to the small threshold, big above the middle one.</summary>
    public static float GetParticleCount(int value, int small, int middle)
    {
        if (value <= small) return kPARTICLE_COUNT_SMALL;
        if (value > middle) return kPARTICLE_COUNT_BIG;
        return kPARTICLE_COUNT_MIDDLE;
    }

    /// <summary>
    /// Where the gauge starts and ends. The protagonist has no favor of their own, so their gauge shows how big the
    /// change was; anyone else's runs from the favor held when the pop-up opens to that plus the change.
    /// </summary>
    public static (float Start, float End) GetFillRange(int characterIndex, int favor, int max, int add, float count)
    {
        const float m = kFILL_AMOUNT_MIN;
        if (characterIndex == (int)kCHARACTER.Player) return (m, m + (1f - m) * count / kPARTICLE_COUNT_BIG);
        if (max <= 0)
        {
            SDebug.LogWarning($"UIFavorEffect: character {characterIndex} has no maximum favor; the gauge shows full");
            return (1f, 1f);
        }
        return (m + (1f - m) * favor / max, m + (1f - m) * (favor + add) / max);
    }

    public static string GetValueText(int value) =>
        value >= 0 ? string.Format(CultureInfo.InvariantCulture, "+{0}", value)
                   : string.Format(CultureInfo.InvariantCulture, "-{0}", -(long)value);

    protected override void Update()
    {
        if (!m_IsPlaying) return;
        m_Time += Engine.Time.DeltaTime;
        if (m_Time <= m_ParticlePlayTime)
        {
            float t = m_ParticlePlayTime > 0f ? Math.Clamp(m_Time / m_ParticlePlayTime, 0f, 1f) : 1f;
            if (m_SpriteOfGauge != null) m_SpriteOfGauge.FillAmount = m_StartFillAmount + t * (m_EndFillAmount - m_StartFillAmount);
            return;
        }
        m_IsPlaying = false;
        GameManager.Instance.Pop<UIFavorEffect>();
    }

    public override void DisposeObject()
    {
        m_IsPlaying = false;
        m_Particle?.Stop();
        base.DisposeObject();
    }
}
