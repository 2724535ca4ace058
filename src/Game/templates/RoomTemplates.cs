/// <summary>The "Room" screen templates; placeholders until the screens are built.</summary>
public static class RoomTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_ROOM_GIFT_SLOT);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_ROOM);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_ROOM_INFO);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_ROOM_SLOT);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_ROOM_SPECIAL_SELECTOR);
    }
}
