using Brindle;
using Engine;

/// <summary>A character standing at a screen's own anchor (the room, the attendance pop-up), drawn by a pooled slot.</summary>
public static class CharacterStand
{
    /// <summary>
    /// Stands <paramref name="data"/> at <paramref name="anchor"/> on a slot from the pool (filled from
    /// <paramref name="template"/> the first time); null, with a warning from <paramref name="owner"/>, when the
    /// pool has none.
    /// </summary>
    public static UIBaseCharacterSlot? Show(Template? template, Transform anchor, VNCharacterData data, int depth, string owner)
    {
        var pools = PoolManager.Instance;
        if (!pools.HasKey<UIBaseCharacterSlot>() && template != null) pools.Create<UIBaseCharacterSlot>(template, 1);
        var slot = pools.Pop<UIBaseCharacterSlot>(anchor);
        if (slot == null)
        {
            SDebug.LogWarning($"{owner}: no character picture for {data.CODE}");
            return null;
        }
        slot.UpdateUI(data, depth);
        // The screen stands the character at its own anchor, not at a stage position.
        slot.CachedTransform.LocalPosition = System.Numerics.Vector3.Zero;
        return slot;
    }
}
