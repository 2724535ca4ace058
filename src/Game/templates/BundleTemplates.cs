/// <summary>The "Bundle" screen templates; placeholders until the screens are built.</summary>
public static class BundleTemplates
{
    public static void Register()
    {
        LayerTemplate.RegisterPlaceholder(Constants.kPREFAB_UI_BUNDLE);
    }
}
