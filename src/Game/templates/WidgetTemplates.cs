/// <summary>The small shared widgets: the item pop-up, the asset-change marker and the pooled pop-up button.</summary>
public static class WidgetTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_COMMON_ASSET_DIRECTION);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_COMMON_ITEM_POPUP);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_POPUP_CUSTOM_BUTTON);
    }
}
