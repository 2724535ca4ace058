using Engine;
using Engine.UI;

/// <summary>One language of the language pop-up: its name in that language, drawn "on" when it is the one picked.</summary>
public sealed class UILanguageSlot : SObject
{
    /// <summary>How a slot looks on or off (template values).</summary>
    public sealed class LanguageSlotFormat
    {
        public string SpriteName = "";
        public Color SpriteColor = Color.White;
        public Color LabelColor = Color.White;
        public Color LabelOutlineColor = Color.Black;
    }

    /// <summary>The slot a player touched, with its language; the open pop-up listens.</summary>
    public static event Action<SystemLanguage>? LanguageChangedEvent;

    public UILabel? m_LabelOfSlot;
    public UIWidget? m_SpriteOfSlot;
    public LanguageSlotFormat m_LanguageSlotOnFormat = new();
    public LanguageSlotFormat m_LanguageSlotOffFormat = new();
    public LocalizationData? m_Data;

    /// <summary>The name of each language in itself (server texts); 0 for a language without one.</summary>
    public static int GetNameTextCode(SystemLanguage language) => language switch
    {
        SystemLanguage.Korean => 10071,
        SystemLanguage.English => 10072,
        SystemLanguage.Spanish => 10075,
        SystemLanguage.German => 10077,
        SystemLanguage.French => 10078,
        SystemLanguage.Indonesian => 10079,
        SystemLanguage.Portuguese => 10081,
        SystemLanguage.Turkish => 10083,
        _ => 0,
    };

    public bool IsSelected { get; private set; }

    public void UpdateUI(LocalizationData data, bool isSelected)
    {
        m_Data = data;
        CachedSceneObject.Name = data.m_Language.ToString();
        if (m_LabelOfSlot != null) m_LabelOfSlot.Text = SettingLinks.BundleText(GetNameTextCode(data.m_Language));
        UpdateSelect(isSelected);
        Show();
    }

    public void UpdateSelect(bool isSelected)
    {
        var format = isSelected ? m_LanguageSlotOnFormat : m_LanguageSlotOffFormat;
        if (m_SpriteOfSlot is UISprite sprite && format.SpriteName.Length > 0) SpriteManager.Instance.UpdateCommon(sprite, format.SpriteName);
        if (m_SpriteOfSlot != null) m_SpriteOfSlot.Color = format.SpriteColor;
        if (m_LabelOfSlot != null)
        {
            m_LabelOfSlot.Color = format.LabelColor;
            m_LabelOfSlot.EffectColor = format.LabelOutlineColor;
        }
        IsSelected = isSelected;
    }

    public void OnTouchSlot()
    {
        if (m_Data == null) return;
        SettingLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        LanguageChangedEvent?.Invoke(m_Data.m_Language);
    }

    public override void DisposeObject()
    {
        m_Data = null;
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UILanguageSlot>()) PoolManager.Instance.Push(this);
        else Hide();
    }
}
