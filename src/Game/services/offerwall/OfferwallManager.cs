/// <summary>
/// Picks and opens offerwalls. Only the <c>TAPJOY</c> kind has a provider; the other kinds may be listed in the
/// settings but opening one does nothing. Callers hear the gems the server credited for the visit.
/// </summary>
public sealed class OfferwallManager : SingletonGameObject<OfferwallManager>
{
    public static ConnectSource OnConnect => ConnectSources.Offerwall;

    /// <summary>Raised on every open, with the kind opened.</summary>
    public static event Action<OfferwallSettingData.kFLAG_OFFERWALL>? OnTouchOfferwallEvent;

    /// <summary>The current language's name ("Korean", "English" …); the localization settings unless replaced.</summary>
    public static Func<string> CurrentLanguage = static () => LocalizationSettings.Instance.GetCurrentLanguage();

    public void Initialization() => TapjoyManager.Instance.initialization();

    public override void DisposeObject()
    {
        if (TapjoyManager.HasInstance) TapjoyManager.Instance.DisposeObject();
        base.DisposeObject();
    }

    /// <summary>The kinds to offer in the current language, in the settings' order.</summary>
    public List<OfferwallSettingData.kFLAG_OFFERWALL> GetOfferwallList()
    {
        bool korean = string.Equals(CurrentLanguage(), "Korean", StringComparison.OrdinalIgnoreCase);
        var list = new List<OfferwallSettingData.kFLAG_OFFERWALL>();
        foreach (var data in OfferwallSetting.Instance.m_ListOfOfferwallSettingData ?? [])
        {
            if (data == null) continue;
            if (korean ? data.KOREAN : data.ETC) list.Add(data.TYPE);
        }
        return list;
    }

    public void ShowOfferwall(OfferwallSettingData.kFLAG_OFFERWALL kind, Action<int>? callback)
    {
        try { OnTouchOfferwallEvent?.Invoke(kind); }
        catch (Exception e) { SDebug.LogError($"OfferwallManager: an open listener failed: {e}"); }
        switch (kind)
        {
            case OfferwallSettingData.kFLAG_OFFERWALL.TAPJOY:
                TapjoyManager.Instance.ShowOfferwall(callback);
                break;
            case OfferwallSettingData.kFLAG_OFFERWALL.CARROT:
            case OfferwallSettingData.kFLAG_OFFERWALL.TNK:
            case OfferwallSettingData.kFLAG_OFFERWALL.DT:
                // Listed kinds without a provider: nothing opens and nothing is earned.
                SDebug.Log($"OfferwallManager: no provider is wired for {kind}");
                break;
            default:
                callback?.Invoke(0);
                break;
        }
    }

    /// <summary>Only for tests that hear the open event: forgets every listener.</summary>
    internal static void ResetClassState() => OnTouchOfferwallEvent = null;
}
