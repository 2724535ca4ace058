/// <summary>The "Shop" screen templates; placeholders until the screens are built.</summary>
public static class ShopTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_COMMON_CURRENCY_SALE_POPUP);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_LOBBY_PACKAGE_POPUP);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_LOBBY_FREE_CHARGE_POPUP);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_LOBBY_FREE_CHARGE_BUTTON);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_SHOP);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_SHOP_ITEM_SLOT);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_SHOP_PACKAGE_SLOT);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_SHOP_PACKAGE_ITEM_SLOT);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_SHOP_PACKAGE_ITEM_TOOL_TIP);
    }
}
