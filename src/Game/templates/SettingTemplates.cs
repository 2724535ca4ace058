/// <summary>The "Setting" screen templates; placeholders until the screens are built.</summary>
public static class SettingTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_RESTORE_ACCOUNT);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_SETTING);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_SETTING_ACCOUNT_LINK);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_SETTING_LANGUAGEPOPUP);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_SETTING_LANGUAGE_SLOT);
    }
}
