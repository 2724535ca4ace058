/*
 * UpdateUI stores the record and raises the direction flag; FinishDirection hides the layer only
 * while that flag is up.
 */
namespace Brindle;

/// <summary>Shows what a line gives; a tap dismisses it.</summary>
public class UIBaseReward : UIBaseVNLayer
{
    public VNRewardData? m_Data;

    public virtual void UpdateUI(VNRewardData data)
    {
        m_Data = data;
        m_IsEnableDirection = true;
        Show();
    }

    public override void FinishDirection()
    {
        // A repeated call stops here, because the first one lowered the flag.
        if (!EnableDirection) return;
        Hide();
        EnableDirection = false;
    }

    public override void DisposeObject()
    {
        // Drops only the reference; the record's contents stay untouched.
        m_Data = null;
        base.DisposeObject();
    }
}
