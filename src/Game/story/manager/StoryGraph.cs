/// <summary>
/// Questions about the direction sequence and where the player stands on it. Pure: it reads the sequence and the
/// story record it is handed, so the lobby, the shop, the ending screen and the tests ask the same code.
/// </summary>
public static class StoryGraph
{
    /// <summary>Slot kinds of the ending screen: the player's own ending, then one per character.</summary>
    public const int kSLOT_NORMAL = 0;

    public static DirectionData? GetDirectionData(IReadOnlyList<DirectionData> sequence, int index)
    {
        foreach (var d in sequence) if (d.INDEX == index) return d;
        return null;
    }

    public static DirectionData? GetDirectionData(IReadOnlyList<DirectionData> sequence, DirectionData.kTYPE type)
    {
        foreach (var d in sequence) if (d.TYPE == type) return d;
        return null;
    }

    /// <summary>
    /// The unit to play next: the prologue before the first clear; otherwise, among the non-gift units at the
    /// player's scene whose conditions hold, the first with the most conditions, so the most specific branch wins
    /// and a unit without conditions is the fallback.
    /// </summary>
    public static DirectionData? GetNextDirectionData(IReadOnlyList<DirectionData> sequence, StoryData? story)
    {
        if (story == null || story.SCENE_NUMBER == 0) return GetDirectionData(sequence, DirectionData.kTYPE.Prologue);
        DirectionData? best = null;
        foreach (var d in sequence)
        {
            if (d.SCENE_NUMBER.CURRENT != story.SCENE_NUMBER || d.TYPE == DirectionData.kTYPE.Gift) continue;
            if (!d.IsCondition(story, sequence)) continue;
            if (best == null || d.IF.Count > best.IF.Count) best = d;
        }
        return best;
    }

    /// <summary>Among every unit at the player's scene, the first whose single test (type, index) holds.</summary>
    public static DirectionData? GetNextDirectionData(IReadOnlyList<DirectionData> sequence, StoryData? story, IfData.kTYPE type, int index)
    {
        if (story == null) return null;
        foreach (var d in sequence)
            if (d.SCENE_NUMBER.CURRENT == story.SCENE_NUMBER && d.IsCondition(type, index, 0, story, sequence)) return d;
        return null;
    }

    public static DirectionData? GetGiftDirectionData(IReadOnlyList<DirectionData> sequence, int itemCode)
    {
        foreach (var d in sequence)
            if (d.TYPE == DirectionData.kTYPE.Gift && d.PAY.NEED_INDEX == itemCode) return d;
        return null;
    }

    private static bool IsEndingKind(DirectionData d) => d.TYPE is DirectionData.kTYPE.Ending or DirectionData.kTYPE.Hidden;

    private static bool HasFavorOn(DirectionData d, int character) =>
        d.IF.Exists(e => e.NEED_TYPE == IfData.kTYPE.Favor && e.NEED_INDEX == character);

    /// <summary>The character's ending: the player's has no conditions, another's asks for that character's favor.</summary>
    public static DirectionData? GetEndingDirectionData(IReadOnlyList<DirectionData> sequence, kCHARACTER character)
    {
        foreach (var d in sequence)
        {
            if (!IsEndingKind(d)) continue;
            if (character == kCHARACTER.Player ? d.IF.Count == 0 : HasFavorOn(d, (int)character)) return d;
        }
        return null;
    }

    /// <summary>The ending of an ending-screen slot: none for Normal, exactly one favor condition for a character slot.</summary>
    public static DirectionData? GetEndingDirectionDataForSlot(IReadOnlyList<DirectionData> sequence, int slotType)
    {
        foreach (var d in sequence)
        {
            if (!IsEndingKind(d)) continue;
            if (slotType == kSLOT_NORMAL ? d.IF.Count == 0 : d.IF.Count == 1 && HasFavorOn(d, slotType)) return d;
        }
        return null;
    }

    /// <summary>Whose ending a unit is: the player's without conditions, Char6's when hidden, else its first condition's character.</summary>
    public static int GetWhoIsEndingData(DirectionData? data)
    {
        if (data == null || data.IF.Count == 0) return (int)kCHARACTER.Player;
        if (data.TYPE == DirectionData.kTYPE.Hidden) return (int)kCHARACTER.Char6;
        return data.IF[0].NEED_INDEX;
    }

    private static DirectionData? GetFollowing(IReadOnlyList<DirectionData> sequence, DirectionData previous)
    {
        foreach (var d in sequence)
            if (d.TYPE != DirectionData.kTYPE.Gift && d.SCENE_NUMBER.CURRENT == previous.SCENE_NUMBER.NEXT) return d;
        return null;
    }

    /// <summary>
    /// Units along the main line, the prologue included: follow each unit's next scene to the first non-gift unit
    /// there until the line ends or comes back round to a prologue. The count also bounds the walk, so a sequence
    /// whose scenes loop without passing a prologue cannot hang the lobby.
    /// </summary>
    public static int GetCountStoryLine(IReadOnlyList<DirectionData> sequence)
    {
        var current = GetDirectionData(sequence, DirectionData.kTYPE.Prologue);
        if (current == null) return 0;
        int count = 1;
        while (count <= sequence.Count)
        {
            var next = GetFollowing(sequence, current);
            if (next == null || next.TYPE == DirectionData.kTYPE.Prologue) break;
            count++;
            current = next;
        }
        if (count > sequence.Count)
        {
            SDebug.LogWarning("story: the main line loops without coming back to the prologue; its length is cut at the sequence size");
            count = sequence.Count;
        }
        return count;
    }

    /// <summary>Where a unit stands along the main line, as a fraction: the first unit after the prologue is at 1/count.</summary>
    public static float GetOrderStoryLine(IReadOnlyList<DirectionData> sequence, int index)
    {
        int count = GetCountStoryLine(sequence);
        var current = GetDirectionData(sequence, DirectionData.kTYPE.Prologue);
        if (count == 0 || current == null) return 1.0f;
        for (int k = 1; k <= count; k++)
        {
            var next = GetFollowing(sequence, current);
            if (next == null || next.INDEX == index) return (float)k / count;
            current = next;
        }
        return 1.0f;
    }
}
