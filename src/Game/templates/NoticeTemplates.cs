/// <summary>The "Notice" screen templates; placeholders until the screens are built.</summary>
public static class NoticeTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_NOTICE);
    }
}
