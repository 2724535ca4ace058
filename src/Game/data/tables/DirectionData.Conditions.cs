/// <summary>
/// Whether a story unit's conditions hold for a player's story record. Shared by the game and the server, so it
/// reads only the record and the direction sequence it is handed.
/// </summary>
public static class DirectionConditions
{
    /// <summary>True without conditions; otherwise every entry must pass its own single test.</summary>
    public static bool IsCondition(this DirectionData data, StoryData? story, IReadOnlyList<DirectionData> sequence)
    {
        foreach (var entry in data.IF)
            if (!data.IsCondition(entry.NEED_TYPE, entry.NEED_INDEX, entry.NEED_QTY, story, sequence)) return false;
        return true;
    }

    /// <summary>
    /// The test of the first entry with this kind and index; false when the unit has no such entry.
    /// <paramref name="qty"/> counts only for the any-ending kind; the others compare with the entry's own quantity.
    /// </summary>
    public static bool IsCondition(this DirectionData data, IfData.kTYPE type, int index, int qty, StoryData? story, IReadOnlyList<DirectionData> sequence)
    {
        var entry = data.IF.Find(e => e.NEED_TYPE == type && e.NEED_INDEX == index);
        if (entry == null) return false;
        switch (type)
        {
            case IfData.kTYPE.Favor:
                return (story?.GetFavor(index) ?? 0) >= entry.NEED_QTY;
            case IfData.kTYPE.Clothes:
            case IfData.kTYPE.Character:
                return true;
            case IfData.kTYPE.Story:
                return story?.GetClear(index) != null;
            case IfData.kTYPE.AnyEnding:
                return IsAnyEndingCleared(qty, story, sequence);
            default:
                return false;
        }
    }

    /// <summary>
    /// Whether <paramref name="qty"/> ending or hidden units are cleared in any play-through. The walk goes from the
    /// last record down and never looks at the first one, which is the prologue in every sequence.
    /// </summary>
    public static bool IsAnyEndingCleared(int qty, StoryData? story, IReadOnlyList<DirectionData> sequence)
    {
        if (story == null) return false;
        int count = 0;
        for (int i = sequence.Count - 1; i >= 1; i--)
        {
            var direction = sequence[i];
            if (direction.TYPE is not (DirectionData.kTYPE.Ending or DirectionData.kTYPE.Hidden)) continue;
            if (story.GetClear(direction.INDEX) == null) continue;
            count++;
            if (count == qty) return true;
        }
        return false;
    }
}
