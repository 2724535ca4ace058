using Engine;

/// <summary>
/// The room page of the lobby strip: one card per character (the protagonist has no room), each under its
/// anchor from the template. It lives and hides with the lobby, so it takes no back key and is never the top.
/// </summary>
public sealed class UIRoom : SLayer
{
    public enum kNOTIFY { UpdateFavor = 0, UpdateThumbnail = 1 }

    public Transform?[] m_TransOfRoot = [];
    public readonly List<UIRoomSlot> m_List = new();

    public override void Initialization()
    {
        base.Initialization();
        IsEscapeEvent = false;
        IsTopCheckable = false;
        PoolManager.Instance.Create<UIRoomSlot>(Constants.kPREFAB_UI_ROOM_SLOT, m_TransOfRoot.Length);
        var characters = TableManager.Instance.GetCharacterDatas();
        for (int i = 0; i < m_TransOfRoot.Length; i++)
        {
            if (i >= characters.Count) break;
            var slot = PoolManager.Instance.Pop<UIRoomSlot>(m_TransOfRoot[i]);
            if (slot == null) break;
            m_List.Add(slot);
            slot.UpdateUI(characters[i]);
        }
        if (characters.Count > m_TransOfRoot.Length)
            SDebug.LogWarning($"UIRoom: {characters.Count} characters and only {m_TransOfRoot.Length} card places");
    }

    public override void Show()
    {
        base.Show();
        UpdateFavor();
    }

    public override void Notify(Enum value)
    {
        if (!Enum.TryParse<kNOTIFY>(value.ToString(), out var notify)) return;
        switch (notify)
        {
            case kNOTIFY.UpdateFavor: UpdateFavor(); break;
            case kNOTIFY.UpdateThumbnail:
                foreach (var slot in m_List) slot.UpdateThumbnail();
                // The lock decides the gauge as well.
                UpdateFavor();
                break;
        }
    }

    private void UpdateFavor()
    {
        foreach (var slot in m_List) slot.UpdateFavor();
    }

    public override void DisposeObject()
    {
        foreach (var slot in m_List) slot.DisposeObject();
        m_List.Clear();
        base.DisposeObject();
    }
}
