/// <summary>Plugs the settings screen into the screens that open it; called once at start-up.</summary>
public static class SettingInstall
{
    public static void Install()
    {
        UITitle.OpenSetting = static () => GameManager.Instance.Push<UISetting>(Constants.kPREFAB_UI_SETTING);
    }
}
