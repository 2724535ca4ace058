/// <summary>The "Ending" screen templates; placeholders until the screens are built.</summary>
public static class EndingTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_ENDING);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_ENDING_ILLUST);
    }
}
