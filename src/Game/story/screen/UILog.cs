using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// The story log: every line seen in this episode, oldest first, in a list that scrolls (drag or mouse wheel).
/// The record of lines outlives the layer and is emptied when a story is entered.
/// </summary>
public class UILog : SLayer
{
    public enum kNOTIFY
    {
        Refresh = 0,
    }

    private static readonly OrderedDictionary<int, VNScriptData> s_Log = new();

    public UIScrollView? m_ScrollView;
    /// <summary>The slots hang from here, the first at its origin and each next one below.</summary>
    public Transform? m_RootOfSlots;

    private readonly List<UILogSlot> m_ListOfSlot = new();

    public static IReadOnlyList<KeyValuePair<int, VNScriptData>> Entries => s_Log.ToList();
    public static int Count => s_Log.Count;

    public static void Clear() => s_Log.Clear();

    /// <summary>Keeps the first record of each line: a line merged during a skip and shown again is logged once.</summary>
    public static void AddLog(int index, VNScriptData? data)
    {
        if (data == null) return;
        s_Log.TryAdd(index, data);
    }

    public IReadOnlyList<UILogSlot> Slots => m_ListOfSlot;

    public override void Initialization()
    {
        base.Initialization();
        IsEscapeEvent = true;
        // The banner would sit over the last lines of the log.
        StoryManager.OnBanner?.Invoke(false);
        UpdateUI();
    }

    public void UpdateUI()
    {
        ReturnSlots();
        var parent = m_RootOfSlots ?? CachedTransform;
        float y = 0f;
        foreach (var (index, data) in s_Log)
        {
            var slot = TakeSlot(parent);
            if (slot == null) break;
            slot.UpdateUI(index, data);
            slot.CachedTransform.LocalPosition = new Vector3(0f, y - slot.GetHeight() * 0.5f, 0f);
            y -= slot.GetHeight();
            m_ListOfSlot.Add(slot);
        }
        m_ScrollView?.ResetPosition();
    }

    public override void Notify(Enum value)
    {
        if (Enum.TryParse<kNOTIFY>(value.ToString(), out var notify) && notify == kNOTIFY.Refresh) UpdateUI();
    }

    public override void OnEscapeEvent()
    {
        StoryScreenLinks.PlayEffect(SoundManager.kSFX.CANCEL);
        if (GameManager.HasInstance) GameManager.Instance.Pop(this);
        else DisposeObject();
    }

    public override void DisposeObject()
    {
        if (StoryManager.HasInstance && StoryManager.Instance.IsPlay()) StoryManager.OnBanner?.Invoke(true);
        ReturnSlots();
        base.DisposeObject();
    }

    private static UILogSlot? TakeSlot(Transform parent)
    {
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UILogSlot>())
            return PoolManager.Instance.Pop<UILogSlot>(parent);
        var obj = Templates.Instantiate(Constants.kPREFAB_UI_STORY_LOG_SLOT, parent);
        var slot = obj?.GetComponent<UILogSlot>();
        if (slot == null)
        {
            SDebug.LogError("UILog: the log slot template has no UILogSlot; the log stays empty");
            if (obj != null) SceneObject.Destroy(obj);
            return null;
        }
        slot.Initialization();
        return slot;
    }

    private void ReturnSlots()
    {
        foreach (var slot in m_ListOfSlot)
        {
            if (slot == null || slot.IsDestroyed) continue;
            if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UILogSlot>()) PoolManager.Instance.Push(slot);
            else SceneObject.Destroy(slot.CachedSceneObject);
        }
        m_ListOfSlot.Clear();
    }
}
