using Engine;
using Engine.UI;

/// <summary>
/// The language choice: one slot per language of the game, the picked one drawn "on". Confirming another language
/// stores it and restarts the game in it; during a story it is refused, since the story's texts are in use.
/// </summary>
public sealed class UILanguagePopup : SLayer
{
    public const int kTEXT_CANNOT_LANGUAGE_IN_EPISODE = 5002;
    public const int kSLOT_POOL_SIZE = 8;

    public UIGrid? m_GridOfSlot;
    public readonly List<UILanguageSlot> m_ListOfLanguageSlot = new();
    public SystemLanguage m_CurrentLanguage;
    public SystemLanguage m_SelectLanguage;

    public override void Initialization()
    {
        base.Initialization();
        var localization = LocalizationSettings.Instance;
        m_CurrentLanguage = Enum.TryParse<SystemLanguage>(localization.GetCurrentLanguage(), out var current) ? current : SystemLanguage.English;
        m_SelectLanguage = m_CurrentLanguage;
        var pool = PoolManager.Instance;
        if (!pool.HasKey<UILanguageSlot>()) pool.Create<UILanguageSlot>(Constants.kPREFAB_UI_SETTING_LANGUAGE_SLOT, kSLOT_POOL_SIZE);
        foreach (var data in localization.GetLanguageDataList())
        {
            var slot = pool.Pop<UILanguageSlot>(m_GridOfSlot?.Transform ?? CachedTransform);
            if (slot == null) break;
            slot.UpdateUI(data, data.m_Language == m_SelectLanguage);
            m_ListOfLanguageSlot.Add(slot);
        }
        m_GridOfSlot?.Reposition();
        UILanguageSlot.LanguageChangedEvent += OnLanguageChanged;
    }

    private void OnLanguageChanged(SystemLanguage language)
    {
        m_SelectLanguage = language;
        foreach (var slot in m_ListOfLanguageSlot) slot.UpdateSelect(slot.m_Data?.m_Language == language);
    }

    public void OnTouchConfirm()
    {
        if (SettingLinks.IsStoryPlaying())
        {
            SettingLinks.Toast(kTEXT_CANNOT_LANGUAGE_IN_EPISODE);
            return;
        }
        SettingLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        if (m_SelectLanguage == m_CurrentLanguage)
        {
            GameManager.Instance.Pop(this);
            return;
        }
        // The push topic follows the language: off under the old one, back on (as stored) under the new one.
        bool hasPush = FirebaseManager.HasInstance;
        if (hasPush) FirebaseManager.Instance.SetPushable(false);
        LocalizationSettings.Instance.SetLanguage(m_SelectLanguage.ToString());
        if (hasPush) FirebaseManager.Instance.SetPushable(DataManager.Instance.SettingData.PUSH);
        SettingLinks.HideBanner();
        SettingLinks.Restart();
    }

    public override void OnEscapeEvent()
    {
        SettingLinks.PlayEffect(SoundManager.kSFX.CANCEL);
        GameManager.Instance.Pop(this);
    }

    public override void DisposeObject()
    {
        UILanguageSlot.LanguageChangedEvent -= OnLanguageChanged;
        m_ListOfLanguageSlot.DisposeAll();
        base.DisposeObject();
    }
}
