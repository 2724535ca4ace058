/// <summary>The "Title" screen templates; placeholders until the screens are built.</summary>
public static class TitleTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_TITLE);
    }
}
