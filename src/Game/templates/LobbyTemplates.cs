/// <summary>The "Lobby" screen templates; placeholders until the screens are built.</summary>
public static class LobbyTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_LOBBY);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_LOBBY_NAV);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_LOBBY_PACKAGE_POPUP);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_LOBBY_FREE_CHARGE_POPUP);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_LOBBY_FREE_CHARGE_BUTTON);
    }
}
