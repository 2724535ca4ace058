/// <summary>The "Mission" screen templates; placeholders until the screens are built.</summary>
public static class MissionTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_MISSION);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_MISSION_CHANGE);
    }
}
