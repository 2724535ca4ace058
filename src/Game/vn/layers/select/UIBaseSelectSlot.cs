using Engine;
using Engine.UI;

namespace Brindle;

/// <summary>
/// One button of a choice, taken from the pool. What a button looks like is the game's; the engine's part is
/// the record it stands for and the tap, which goes to the choice layer that showed it.
/// </summary>
public abstract class UIBaseSelectSlot : SObject
{
    // Parts of the button template.
    public UILabel? m_LabelOfText;
    public SceneObject? m_RootOfPay;
    public UISprite? m_SpriteOfPayIcon;
    public UILabel? m_LabelOfPay;
    public UIButton? m_Button;

    public VNSelectData? m_Data;
    /// <summary>The choice layer that showed this button; set by the layer each time it takes the button out.</summary>
    public UIBaseSelect? m_Owner;

    private UIButton? m_BoundButton;

    public abstract void UpdateUI(VNSelectData data);

    public VNSelectData? GetData() => m_Data;

    /// <summary>A tap on the button: by default the layer that showed it takes it as the pick.</summary>
    public virtual void OnTouch()
    {
        if (m_Owner == null || m_Owner.IsDestroyed)
        {
            SDebug.LogWarning($"UIBaseSelectSlot '{CachedSceneObject.Name}': tapped with no choice layer; ignored");
            return;
        }
        m_Owner.OnSelect(this);
    }

    /// <summary>Forgets the record and goes back to the pool (which hides it).</summary>
    public override void DisposeObject()
    {
        m_Data = null;
        m_Owner = null;
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIBaseSelectSlot>())
            PoolManager.Instance.Push<UIBaseSelectSlot>(this);
        else
            Hide();
    }

    /// <summary>Called by the layer when it takes the button out: its owner, and its button's tap wired once.</summary>
    internal void Bind(UIBaseSelect owner)
    {
        m_Owner = owner;
        var button = m_Button ?? GetComponent<UIButton>();
        if (button == null || ReferenceEquals(button, m_BoundButton)) return;
        m_BoundButton?.onClick.Remove(OnTouch);
        button.onClick.Add(OnTouch);
        m_BoundButton = button;
    }
}
