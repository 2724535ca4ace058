namespace Backend.Functions.Common;

/// <summary>
/// Which story units the player may play now, worked out from the direction sequence and the record exactly as the
/// client picks its next unit, so that the server can refuse anything else.
/// </summary>
public static class StoryGraph
{
    /// <summary>The first unit of kind Prologue: where every play-through begins.</summary>
    public static DirectionData? FirstPrologue(PlayerState state) =>
        state.Content.Directions.FirstOrDefault(d => d.TYPE == DirectionData.kTYPE.Prologue);

    /// <summary>The units at the player's scene (gift stories aside) whose conditions all hold, in file order.</summary>
    public static List<DirectionData> Candidates(PlayerState state)
    {
        int scene = state.SceneNumber;
        var list = new List<DirectionData>();
        if (scene == 0)
        {
            if (FirstPrologue(state) is { } prologue) list.Add(prologue);
            return list;
        }
        foreach (var d in state.Content.Directions)
        {
            if (d.SCENE_NUMBER.CURRENT == scene && d.TYPE != DirectionData.kTYPE.Gift && IsCondition(state, d))
                list.Add(d);
        }
        return list;
    }

    /// <summary>The unit the lobby offers next: the most specific branch whose conditions hold.</summary>
    public static DirectionData? Next(PlayerState state)
    {
        DirectionData? best = null;
        foreach (var d in Candidates(state))
        {
            if (best == null || d.IF.Count > best.IF.Count) best = d;
        }
        return best;
    }

    public static bool IsEnding(DirectionData d) =>
        d.TYPE is DirectionData.kTYPE.Ending or DirectionData.kTYPE.Hidden;

    /// <summary>Units of the story line move the player's scene on when cleared; gift stories stand aside.</summary>
    public static bool MovesScene(DirectionData d) => d.TYPE != DirectionData.kTYPE.Gift && !IsEnding(d);

    public static bool IsCondition(PlayerState state, DirectionData d)
    {
        foreach (var e in d.IF)
        {
            if (!IsCondition(state, e.NEED_TYPE, e.NEED_INDEX, e.NEED_QTY)) return false;
        }
        return true;
    }

    private static bool IsCondition(PlayerState state, IfData.kTYPE type, int index, int qty) => type switch
    {
        IfData.kTYPE.Favor => state.Favor(index) >= qty,
        IfData.kTYPE.Clothes => true,
        IfData.kTYPE.Story => state.IsClearAll(index),
        IfData.kTYPE.Character => true,
        IfData.kTYPE.AnyEnding => EndingsCleared(state, qty),
        _ => false,
    };

    /// <summary>True once <paramref name="qty"/> endings have been cleared in any play-through (the first unit of the
    /// sequence is never an ending and is not looked at).</summary>
    private static bool EndingsCleared(PlayerState state, int qty)
    {
        var all = state.Content.Directions;
        int count = 0;
        for (int i = all.Count - 1; i >= 1; i--)
        {
            if (!IsEnding(all[i]) || !state.IsClearAll(all[i].INDEX)) continue;
            if (++count == qty) return true;
        }
        return false;
    }

    /// <summary>The gift story a gift item opens, if any.</summary>
    public static DirectionData? GiftStory(PlayerState state, int itemCode) =>
        state.Content.Directions.FirstOrDefault(d => d.TYPE == DirectionData.kTYPE.Gift && d.PAY.NEED_INDEX == itemCode);
}
