/// <summary>The "Mail" screen templates; placeholders until the screens are built.</summary>
public static class MailTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_MAIL);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_MAIL_POPUP);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_MAIL_REWARD_SLOT);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_MAIL_SLOT);
    }
}
