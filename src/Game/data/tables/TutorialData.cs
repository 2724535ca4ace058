using System.Text.Json.Serialization;

/// <summary>One tutorial step: its speech box, the pointing hand and the control it highlights.</summary>
public sealed class TutorialData : IJsonOnDeserialized
{
    /// <summary>Text index of the speech box.</summary>
    public int STRING_INDEX;
    public MouseData MOUSE = new();
    public TalkBoxData TALK_BOX = new();
    public TargetPosData TARGET_POS = new();
    /// <summary>Positions are shifted by the screen's aspect offset.</summary>
    public bool IS_RATIO;

    void IJsonOnDeserialized.OnDeserialized()
    {
        MOUSE = TableRecord.Or(MOUSE);
        TALK_BOX = TableRecord.Or(TALK_BOX);
        TARGET_POS = TableRecord.Or(TARGET_POS);
    }
}

/// <summary>The pointing hand; hidden for <c>None</c>.</summary>
public sealed class MouseData
{
    public enum kDIRECTION
    {
        None = 0,
        Top = 1,
        Bottom = 2,
        Left = 3,
        Right = 4,
    }

    public kDIRECTION DIRECTION;
    public int X;
    public int Y;
}

/// <summary>Where the speech box sits; hidden when both are 0.</summary>
public sealed class TalkBoxData
{
    public int X;
    public int Y;

    public bool IsEmpty() => X == 0 && Y == 0;
}

/// <summary>The screen point whose control the step highlights; none when both are 0.</summary>
public sealed class TargetPosData
{
    public int X;
    public int Y;

    public bool IsEmpty() => X == 0 && Y == 0;
}
