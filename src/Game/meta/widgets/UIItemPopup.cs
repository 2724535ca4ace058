using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// Presents gained items one at a time: name and quantity, the item's picture and a little pop. The back key (or a
/// touch anywhere) moves on to the next item and closes after the last. Every screen that hands out rewards opens
/// it through <see cref="Show"/>.
/// </summary>
public sealed class UIItemPopup : SLayer
{
    /// <summary>Bundle text: {0} = item name, {1} = quantity.</summary>
    public const int kTEXT_ITEM_NAME_FORMAT = 1210;
    /// <summary>Local text of the hint under the card.</summary>
    public const int kTEXT_TAP_TO_CONTINUE = 65000;

    public UILabel? m_LabelOfItem;
    public UISprite? m_SpriteOfIcon;
    public Engine.Animation? m_Animation;
    public UILabel? m_LabelOfHint;

    /// <summary>The caller's own queue (not a copy): emptying it on close keeps rewards from being shown twice.</summary>
    private Queue<ItemQtyData>? m_Queue;
    private bool m_IsClosing;
    private bool m_IsDisposed;

    /// <summary>The pop-up's sounds (from the SFX package); tests listen here.</summary>
    public static Action<SoundManager.kSFX> PlayEffect = static sfx =>
    {
        if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(kBUNDLE.SFX, sfx);
    };

    /// <summary>
    /// Opens the pop-up on the caller's queue; <paramref name="onClosed"/> runs once when it closes. False when it
    /// could not be opened (one is open already, or there is no game), and then the callback does not run.
    /// </summary>
    public static bool Show(Queue<ItemQtyData> queue, Action? onClosed = null)
    {
        if (!GameManager.HasInstance) return false;
        var popup = GameManager.Instance.Push<UIItemPopup>(Constants.kPREFAB_UI_COMMON_ITEM_POPUP, onClosed);
        if (popup == null) return false;
        popup.UpdateUI(queue);
        return true;
    }

    /// <summary>The item shown now, for the screen and its tests.</summary>
    public ItemQtyData? Current { get; private set; }

    public override void Initialization()
    {
        base.Initialization();
        if (m_LabelOfHint != null) m_LabelOfHint.Text = RoomLinks.LocalText(kTEXT_TAP_TO_CONTINUE);
    }

    public void UpdateUI(Queue<ItemQtyData>? queue)
    {
        if (queue == null || queue.Count == 0)
        {
            m_Queue = queue;
            Close();
            return;
        }
        m_Queue = queue;
        ShowNext();
    }

    /// <summary>The back key and the touch catcher: the next item, or closing after the last.</summary>
    public override void OnEscapeEvent()
    {
        if (m_IsClosing) return;
        PlayEffect(SoundManager.kSFX.CONFIRM);
        if (m_Queue != null && m_Queue.Count > 0) ShowNext();
        else Close();
    }

    private void ShowNext()
    {
        var item = m_Queue!.Dequeue();
        Current = item;
        if (m_LabelOfItem != null) m_LabelOfItem.Text = FormatName(item);
        SpriteManager.Instance.UpdateItem(m_SpriteOfIcon, item.ITEM_CODE, pixelPerfect: true);
        if (m_Animation != null)
        {
            m_Animation.Stop();
            m_Animation.Play();
        }
        PlayEffect(SoundManager.kSFX.REWARD);
    }

    /// <summary>The caption of one item: the format text with the item's name and its quantity.</summary>
    public static string FormatName(ItemQtyData item)
    {
        string name = RoomLinks.BundleText(item.ITEM_CODE);
        string qty = item.QTY.ToString(CultureInfo.InvariantCulture);
        string format = RoomLinks.BundleText(kTEXT_ITEM_NAME_FORMAT);
        if (format.Length == 0) return $"{name} {qty}".Trim();
        try { return string.Format(CultureInfo.InvariantCulture, format, name, qty); }
        catch (FormatException)
        {
            SDebug.LogWarning($"UIItemPopup: text {kTEXT_ITEM_NAME_FORMAT} is not a valid format: '{format}'");
            return $"{name} {qty}".Trim();
        }
    }

    private void Close()
    {
        if (m_IsClosing) return;
        m_IsClosing = true;
        if (GameManager.HasInstance)
        {
            if (GameManager.Instance.HasKey<UIItemPopup>() && GameManager.Instance.GetObject<UIItemPopup>() == this)
                GameManager.Instance.Pop<UIItemPopup>();
            else DisposeObject();
        }
        else DisposeObject();
    }

    public override void DisposeObject()
    {
        if (m_IsDisposed) return;
        m_IsDisposed = true;
        // The lobby's chain goes on at its episode-reward step; nothing happens without a lobby.
        if (GameManager.HasInstance) GameManager.Instance.Notify<UILobby>(UILobby.kNOTIFY.CheckEpisodeReward);
        m_Queue?.Clear();
        m_Queue = null;
        Current = null;
        base.DisposeObject();
    }
}
