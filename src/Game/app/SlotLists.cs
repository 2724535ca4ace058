/// <summary>Emptying a screen's list of pooled slots.</summary>
public static class SlotLists
{
    /// <summary>
    /// Empties <paramref name="slots"/> and disposes what it held. The list is emptied first: a slot's dispose
    /// must not run while the list is being walked.
    /// </summary>
    public static void DisposeAll<T>(this List<T> slots) where T : SObject
    {
        var held = slots.ToArray();
        slots.Clear();
        foreach (var slot in held) slot?.DisposeObject();
    }
}
