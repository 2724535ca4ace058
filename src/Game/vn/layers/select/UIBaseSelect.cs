namespace Brindle;

/// <summary>
/// The buttons of a choice. A choice cannot be finished by a tap: the flag stays set while the layer is shown,
/// and whoever handles the pick hides the layer and tells the player which branch to play.
/// </summary>
public class UIBaseSelect : UIBaseVNLayer
{
    public float kSTART_POSITION_X = 30f;
    public float kSTART_POSITION_Y = -100f;
    public float kCELL_WIDTH = 70f;
    public float kCELL_HEIGHT = 80f;

    public virtual void UpdateUI(List<VNSelectData> list, float timeLimit)
    {
        m_IsEnableDirection = true;
        ShowTimeLimit(timeLimit);
        Show();
    }

    protected virtual void ShowTimeLimit(float timeLimit) { }

    public override void FinishDirection() { }
}
