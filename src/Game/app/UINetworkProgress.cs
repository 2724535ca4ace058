/// <summary>
/// The overlay that covers the screen while a request is in flight. Pushed once at boot and hidden while
/// nothing runs; while it shows, the back key goes nowhere.
/// </summary>
public class UINetworkProgress : SLayer
{
    public override void Initialization()
    {
        base.Initialization();
        IsTopCheckable = false;
        Hide();
    }

    public void UpdateState(bool connect)
    {
        if (connect) { if (!CachedSceneObject.ActiveSelf) Show(); }
        else Hide();
    }
}
