/// <summary>The "Attendance" screen templates; placeholders until the screens are built.</summary>
public static class AttendanceTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_ATTENDANCE);
    }
}
