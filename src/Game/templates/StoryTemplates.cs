/// <summary>The "Story" screen templates; placeholders until the screens are built.</summary>
public static class StoryTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_DEBUG);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_ILLUST);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_ILLUST_SLOT);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_LOG);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_LOG_SLOT);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_BACKGROUND);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_CHARACTER);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_SCREEN_EFFECT);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_SCRIPT);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_SELECT);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_SELECT_TIMER);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_OPTION);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_STORY_LOGO);
    }
}
