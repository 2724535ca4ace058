using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// One notice banner of the notice pop-up: its picture from the device's cache, or downloaded once and then kept.
/// The slot hangs down from its top edge; once its picture is known it tells the pop-up to lay the slots out again.
/// A touch opens the notice's link when it has a web address.
/// </summary>
public abstract class UIBaseNoticeSlot : SObject
{
    public UIWidget? m_BoxCollider;
    public UITexture? m_Texture;
    public NoticeData? m_Data;
    public BytesPacket? m_Packet;
    /// <summary>Who to tell that the picture's height is known.</summary>
    public UIBaseNotice? m_Owner;

    /// <summary>How downloads are queued; tests answer them without a network.</summary>
    public static Action<BasedPacket> AddPacket = static packet => PacketManager.Instance.AddPacket(packet);

    /// <summary>The picture's height once it is shown; null before.</summary>
    public float? PictureHeight { get; private set; }

    public void UpdateUI(NoticeData notice)
    {
        Show();
        m_Data = notice;
        PictureHeight = null;
        var name = NoticeCache.BaseName(notice.IMAGE_PATH);
        if (name == null)
        {
            SDebug.LogWarning($"notice: '{notice.IMAGE_PATH}' is not the address of a PNG picture; the banner stays empty");
            return;
        }
        if (NoticeCache.Has(name) && NoticeCache.Load(name) is { } kept)
        {
            UseTexture(kept);
            return;
        }
        // Only from the web: the packet layer would also read a local path, and the address comes from the server.
        if (!WebAddress.IsWebAddress(notice.IMAGE_PATH))
        {
            SDebug.LogWarning($"notice: '{notice.IMAGE_PATH}' is not a web address; the banner stays empty");
            return;
        }
        var packet = new BytesPacket((error, data) => OnDownloaded(name, error, data));
        packet.SetPath(notice.IMAGE_PATH);
        m_Packet = packet;
        AddPacket(packet);
    }

    private void OnDownloaded(string name, string? error, byte[]? data)
    {
        m_Packet = null;
        if (IsDestroyed || m_Data == null) return;
        if (!string.IsNullOrEmpty(error) || data == null || data.Length == 0) return;
        var texture = NoticeCache.Decode(data, name);
        if (texture == null) return;
        UseTexture(texture);
        NoticeCache.Save(name, texture);
    }

    private void UseTexture(Texture2D texture)
    {
        float w = texture.Width, h = texture.Height;
        if (m_Texture != null)
        {
            var old = m_Texture.MainTexture;
            m_Texture.MainTexture = texture;
            m_Texture.Size = new Vector2(w, h);
            m_Texture.Transform.LocalPosition = new Vector3(0, -h / 2f, 0);
            if (old != null && old != texture && old != Texture2D.WhiteTexture) old.Dispose();
        }
        if (m_BoxCollider != null)
        {
            m_BoxCollider.Size = new Vector2(w, h);
            m_BoxCollider.Transform.LocalPosition = new Vector3(0, -h / 2f, 0);
        }
        PictureHeight = h;
        m_Owner?.Notify(UIBaseNotice.kNOTIFY.UpdateHeight);
    }

    /// <summary>A touch on the banner: its link, when it is a web address.</summary>
    public void OnBtn()
    {
        var url = m_Data?.AOS_URL;
        if (string.IsNullOrEmpty(url)) return;
        if (!WebAddress.TryParse(url, out var uri))
        {
            SDebug.LogWarning($"notice: the link '{url}' is not a web address; not opened");
            return;
        }
        UtilManager.Instance.OpenURL(uri.AbsoluteUri);
    }

    /// <summary>Ends the slot for good: its download answers nobody, its picture is freed, its object destroyed.</summary>
    public override void DisposeObject()
    {
        m_Data = null;
        m_Owner = null;
        m_Packet?.DisposePacket();
        m_Packet = null;
        if (m_Texture != null)
        {
            var texture = m_Texture.MainTexture;
            m_Texture.MainTexture = null;
            if (texture != null && texture != Texture2D.WhiteTexture) texture.Dispose();
        }
        if (!IsDestroyed) SceneObject.Destroy(CachedSceneObject);
    }
}

public sealed class UINoticeSlot : UIBaseNoticeSlot { }
