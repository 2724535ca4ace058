namespace Brindle;

/// <summary>
/// A picture with areas to find. The base only keeps the areas; what a find means is the subclass's business.
/// </summary>
public class UIBaseInference : UIBaseVNLayer
{
    public List<VNInferenceData>? m_List;

    public virtual void UpdateUI(string imageName, List<VNInferenceData> list)
    {
        m_List = list;
        m_IsEnableDirection = true;
        Show();
    }

    public virtual void OnSelected(int index) { }

    public override void FinishDirection() { }

    public override void DisposeObject()
    {
        // The list is the player's own selection for this line, so emptying it here cannot hurt the table.
        m_List?.Clear();
        m_List = null;
        base.DisposeObject();
    }
}
