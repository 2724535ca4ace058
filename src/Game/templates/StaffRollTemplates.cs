/// <summary>The "StaffRoll" screen templates; placeholders until the screens are built.</summary>
public static class StaffRollTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_ENDING_CREDIT);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_ENDING_CREDIT_TEAM_SLOT);
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_ENDING_CREDIT_MEMBER_SLOT);
    }
}
