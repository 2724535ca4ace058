/// <summary>The "Diary" screen templates; placeholders until the screens are built.</summary>
public static class DiaryTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_DIARY);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_DIARY_ILLUST);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_DIARY_TAB);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_DIARY_GALLERY_SLOT);
    }
}
