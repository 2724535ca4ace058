using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>One character's card on the room page: face, name, favor gauge, and the lock until the rooms open.</summary>
public sealed class UIRoomSlot : SObject
{
    public const int kROOM_UNLOCK_INDEX = 30032;
    public const int kLOCK_TOAST_FORMAT = 5001;
    public const float kDEFAULT_FILL_MIN_VALUE = 0.05f;

    public UISprite? m_SpriteOfBG;
    public UISprite? m_SpriteOfIcon;
    public UISprite? m_SpriteOfGauge;
    public UIWidget? m_SpriteOfLock;
    public UILabel? m_LabelOfFavor;
    public UILabel? m_LabelOfName;
    public UILabel? m_LabelOfMaxFavor;
    public SceneObject? m_RootOfMaxFavor;
    public SceneObject? m_RootOfLabelFavor;
    public UIHeartEmitter? m_ParticleRenderer;
    /// <summary>Colour of the max-favor label per character, from character 2 on.</summary>
    public List<Color> m_ListOfMaxFavorColor = new();
    public float m_FillMinValue = kDEFAULT_FILL_MIN_VALUE;
    public CharacterData? m_Data;

    public void UpdateUI(CharacterData data)
    {
        m_Data = data;
        if (m_LabelOfName != null) m_LabelOfName.Text = RoomLinks.BundleText(data.INDEX);
        UpdateThumbnail();
        UpdateFavor();
        Show();
    }

    /// <summary>The rooms open once the unlocking step is cleared in the current play-through.</summary>
    public static bool IsUnlocked() =>
        DataManager.HasInstance && DataManager.Instance.IsClearStory(RoomLinks.Value(Constants.kVALUE_UNLOCK_ROOM));

    public void UpdateThumbnail()
    {
        if (m_Data == null) return;
        SetPicture(m_SpriteOfIcon, m_Data.INDEX, SpriteManager.kROOM.Face);
        SetPicture(m_SpriteOfBG, m_Data.INDEX, SpriteManager.kROOM.SlotBG);
        SetPicture(m_SpriteOfGauge, m_Data.INDEX, SpriteManager.kROOM.Gauge);

        bool unlocked = IsUnlocked();
        m_SpriteOfLock?.SceneObject.SetActive(!unlocked);
        if (!unlocked && m_SpriteOfGauge != null) m_SpriteOfGauge.FillAmount = 0f;
    }

    public void UpdateFavor()
    {
        if (m_Data == null) return;
        int favor = DataManager.HasInstance ? DataManager.Instance.GetFavor(m_Data.INDEX) : 0;
        int max = m_Data.MAX_FAVOR;
        if (m_LabelOfFavor != null)
            m_LabelOfFavor.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Min(favor, max), max);
        // A locked card keeps the empty gauge its lock gives it.
        if (m_SpriteOfGauge != null && IsUnlocked()) m_SpriteOfGauge.FillAmount = GetFillAmount(favor, max, m_FillMinValue);
        int colorIndex = m_Data.INDEX - 2;
        if (m_LabelOfMaxFavor != null && colorIndex >= 0 && colorIndex < m_ListOfMaxFavorColor.Count)
            m_LabelOfMaxFavor.Color = m_ListOfMaxFavorColor[colorIndex];
        m_ParticleRenderer?.SetTexture(HeartTexture(m_Data.INDEX));
        bool full = max <= 0 || favor >= max;
        m_RootOfLabelFavor?.SetActive(!full);
        m_RootOfMaxFavor?.SetActive(full);
    }

    /// <summary>A gauge never looks empty: it starts at <paramref name="min"/> and is full at the maximum.</summary>
    public static float GetFillAmount(int favor, int max, float min)
    {
        float ratio = max > 0 ? Math.Clamp(favor / (float)max, 0f, 1f) : 1f;
        return min + (1f - min) * ratio;
    }

    /// <summary>The unlocking step as the lock toast names it: the step's number without its leading digit (104 → "04").</summary>
    public static string GetUnlockText(int unlockIndex)
    {
        var text = unlockIndex.ToString(CultureInfo.InvariantCulture);
        return text.Length > 1 ? text.Substring(1) : text;
    }

    public void OnTouch()
    {
        if (m_Data == null) return;
        if (IsUnlocked())
        {
            RoomLinks.PlayEffect(SoundManager.kSFX.CHA_LOVE);
            var data = m_Data;
            GameManager.Instance.Push<UIRoomInfo>(info => info?.UpdateUI(data), Constants.kPREFAB_UI_ROOM_INFO);
            return;
        }
        var format = RoomLinks.BundleText(kLOCK_TOAST_FORMAT);
        RoomLinks.Toast(RoomLinks.Format(format, GetUnlockText(RoomLinks.Value(kROOM_UNLOCK_INDEX))));
        RoomLinks.PlayEffect(SoundManager.kSFX.LOCKED);
    }

    public override void DisposeObject()
    {
        m_Data = null;
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIRoomSlot>()) PoolManager.Instance.Push(this);
        else Hide();
    }

    internal static Texture2D? HeartTexture(int character) => SpriteManager.Instance.GetHeartParticleTexture(character);

    /// <summary>
    /// A character's room picture on <paramref name="sprite"/>, at the size its template gave it. The room pictures
    /// live in the common atlas; a sprite the template left without one gets it.
    /// </summary>
    internal static void SetPicture(UISprite? sprite, int character, SpriteManager.kROOM kind)
    {
        if (sprite == null) return;
        if (sprite.Atlas == null) SpriteManager.Instance.UpdateAtlas(sprite, SpriteManager.kCOMMON_ATLAST_NAME);
        SpriteManager.Instance.UpdateCharacterSprite(sprite, character, kind);
    }
}
