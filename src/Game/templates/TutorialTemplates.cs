/// <summary>The "Tutorial" screen templates; placeholders until the screens are built.</summary>
public static class TutorialTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_TUTORIAL);
    }
}
