using System.Numerics;
using Engine;

namespace Brindle;

/// <summary>
/// The buttons of a choice, one pooled <see cref="UIBaseSelectSlot"/> each. A choice cannot be finished by a
/// tap on the story: the flag stays set while the layer is shown, and the pick (a tap on a button, or the time
/// running out where the game counts it down) hides the layer and tells the player which branch to play.
/// </summary>
public class UIBaseSelect : UIBaseVNLayer
{
    public const int kPOOL_COUNT = 3;

    // Settings; the screen template may store other values over these.
    public float kSTART_POSITION_X = 30f;
    public float kSTART_POSITION_Y = -100f;
    public float kCELL_WIDTH = 70f;
    public float kCELL_HEIGHT = 80f;

    /// <summary>The template of one button; its instances are pooled under the button class.</summary>
    public Template? m_TemplateOfSlot;

    public readonly List<UIBaseSelectSlot> m_List = new();

    /// <summary>Who hears a pick: the player wires its branch jump in here when it makes the layer.</summary>
    protected Action<VNSelectData>? m_ActionOfSelect;

    // The countdown a subclass may start from ShowTimeLimit; seconds, counted on the fixed steps.
    protected float m_Duration;
    protected float m_RemainTime;
    protected bool m_IsTimeLimit;

    public override void Initialization()
    {
        base.Initialization();
        CreatePool();
    }

    public void SetSelectCallback(Action<VNSelectData>? action) => m_ActionOfSelect = action;

    /// <summary>Shows one button per choice, each one cell right of and below the one before.</summary>
    public virtual void UpdateUI(List<VNSelectData> list, float timeLimit)
    {
        m_IsEnableDirection = true;
        bool hasPool = CreatePool();
        int k = 0;
        foreach (var choice in list ?? new List<VNSelectData>())
        {
            if (choice == null)
            {
                SDebug.LogError("UIBaseSelect.UpdateUI: a button of the choice has no record; left out");
                continue;
            }
            var slot = hasPool ? PoolManager.Instance.Pop<UIBaseSelectSlot>(CachedTransform) : null;
            if (slot == null)
            {
                SDebug.LogError($"UIBaseSelect.UpdateUI: no button for choice {choice.SELECT_INDEX}; left out");
                continue;
            }
            slot.Bind(this);
            try { slot.UpdateUI(choice); }
            catch (Exception e)
            {
                SDebug.LogError($"UIBaseSelect.UpdateUI: button for choice {choice.SELECT_INDEX} failed to build: {e}");
                slot.m_Data ??= choice;
            }
            // The record the button stands for, whatever the game's button keeps of it.
            slot.m_Data ??= choice;
            slot.Show();
            slot.CachedTransform.LocalPosition = new Vector3(kSTART_POSITION_X + kCELL_WIDTH * k, kSTART_POSITION_Y - kCELL_HEIGHT * k, 0f);
            m_List.Add(slot);
            k++;
        }
        // Nothing to tap: the reader is held on this line until the game hides the choice itself.
        if (k == 0) SDebug.LogError("UIBaseSelect.UpdateUI: the choice shows no button; its group has no entry in the choice table");
        ShowTimeLimit(timeLimit);
        Show();
    }

    /// <summary>Nothing here: the game shows its own timer and starts the countdown (<see cref="StartTimeLimit"/>).</summary>
    protected virtual void ShowTimeLimit(float timeLimit) { }

    /// <summary>A choice waits for its pick.</summary>
    public override void FinishDirection() { }

    /// <summary>Every button goes back to the pool, the countdown stops, and the layer hides.</summary>
    public override void Hide()
    {
        StopTimeLimit();
        DisposeSlots();
        // Hidden, the choice no longer holds the story.
        if (m_IsEnableDirection) EnableDirection = false;
        base.Hide();
    }

    public override void DisposeObject()
    {
        StopTimeLimit();
        DisposeSlots();
        base.DisposeObject();
    }

    /// <summary>
    /// A button was picked: the buttons go away, then the player plays its branch. A button this layer does not
    /// show (a tap that arrives after the pick) is ignored, so one choice is never answered twice.
    /// </summary>
    public virtual void OnSelect(UIBaseSelectSlot slot)
    {
        var data = slot?.GetData();
        if (slot == null || data == null || !m_List.Contains(slot))
        {
            SDebug.LogWarning("UIBaseSelect.OnSelect: the button is not part of the choice on screen; ignored");
            return;
        }
        var action = m_ActionOfSelect;
        Hide();
        if (action == null)
        {
            SDebug.LogWarning($"UIBaseSelect.OnSelect: nobody takes the pick of choice {data.SELECT_INDEX}");
            return;
        }
        action(data);
    }

    // Time limit --------------------------------------------------------------------------------------

    /// <summary>Starts counting <paramref name="seconds"/> down; 0 or less means no limit.</summary>
    protected void StartTimeLimit(float seconds)
    {
        m_IsTimeLimit = seconds > 0f;
        m_Duration = m_RemainTime = Math.Max(0f, seconds);
    }

    protected void StopTimeLimit() => m_IsTimeLimit = false;

    /// <summary>True holds the countdown (a pop-up over the choice, for one).</summary>
    protected virtual bool IsPauseTimeLimit() => false;

    /// <summary>The share of the time left, 1 at the start and 0 at the end; 0 without a countdown.</summary>
    public float GetRemainRate() => m_Duration > 0f ? Math.Clamp(m_RemainTime / m_Duration, 0f, 1f) : 0f;

    protected override void FixedUpdate()
    {
        if (!m_IsTimeLimit || IsPauseTimeLimit()) return;
        m_RemainTime -= Time.FixedDeltaTime;
        if (m_RemainTime > 0f) return;
        m_RemainTime = 0f;
        m_IsTimeLimit = false;
        TimeOut();
    }

    /// <summary>The time ran out: the button <see cref="GetTimeOutSlot"/> names is picked as if tapped.</summary>
    public virtual void TimeOut()
    {
        var slot = GetTimeOutSlot();
        if (slot == null)
        {
            SDebug.LogWarning("UIBaseSelect.TimeOut: the choice has no button to pick");
            return;
        }
        slot.OnTouch();
    }

    /// <summary>
    /// The button a time-out picks: among the buttons with rewards, the first whose first reward has the smallest
    /// quantity; the first button when none has rewards or all of those share that quantity.
    /// </summary>
    public UIBaseSelectSlot? GetTimeOutSlot()
    {
        UIBaseSelectSlot? first = null, smallest = null;
        int smallestQty = int.MaxValue, withRewards = 0, sharing = 0;
        foreach (var slot in m_List)
        {
            var data = slot?.GetData();
            if (slot == null || data == null) continue;
            first ??= slot;
            if (data.REWARD.Count == 0 || data.REWARD[0] == null) continue;
            withRewards++;
            int qty = data.REWARD[0].QTY;
            if (qty < smallestQty)
            {
                smallestQty = qty;
                smallest = slot;
                sharing = 1;
            }
            else if (qty == smallestQty) sharing++;
        }
        if (smallest == null || sharing == withRewards) return first;
        return smallest;
    }

    // Pool --------------------------------------------------------------------------------------------

    private void DisposeSlots()
    {
        if (m_List.Count == 0) return;
        var slots = m_List.ToArray();
        m_List.Clear();
        foreach (var slot in slots)
            if (slot != null && !slot.IsDestroyed) slot.DisposeObject();
    }

    private bool CreatePool()
    {
        var pools = PoolManager.Instance;
        if (pools.HasKey<UIBaseSelectSlot>()) return true;
        if (m_TemplateOfSlot == null)
        {
            SDebug.LogWarning($"UIBaseSelect on '{CachedSceneObject.Name}': no button template; choices show no buttons");
            return false;
        }
        pools.Create<UIBaseSelectSlot>(m_TemplateOfSlot, kPOOL_COUNT);
        return true;
    }
}
