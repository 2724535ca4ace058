/// <summary>The "Popup" screen templates; placeholders until the screens are built.</summary>
public static class PopupTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_POPUP);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_POPUP_BUTTON);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_POPUP_CHARACTER);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_POPUP_CUSTOM_BUTTON);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_POPUP_EPISODE_REWARD_POPUP);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_POPUP_INPUT_NAME);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_POPUP_PRIVACY);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_RESTORE_ACCOUNT);
    }
}
