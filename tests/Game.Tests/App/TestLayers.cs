namespace Game.Tests.App;

/// <summary>A layer that writes down what the registry did to it.</summary>
public class ProbeLayer : SLayer
{
    public enum kNOTIFY { Refresh = 0, Close = 1 }

    public readonly List<string> m_Calls = new();
    public readonly List<kNOTIFY> m_Received = new();
    public int m_EscapeCount;
    public object? m_ReceivedObject;

    public override void Initialization()
    {
        base.Initialization();
        m_Calls.Add("init");
    }

    public override void DisposeObject()
    {
        m_Calls.Add("dispose");
        base.DisposeObject();
    }

    public override void OnEscapeEvent() => m_EscapeCount++;

    public override void Notify(Enum value) => m_Received.Add(EnumExtension.Parse<kNOTIFY>(value));

    public override bool CheckResult(Enum value) => EnumExtension.Parse<kNOTIFY>(value) == kNOTIFY.Refresh;

    public override void ReceiveObject(Enum value, object? obj)
    {
        if (EnumExtension.Parse<kNOTIFY>(value) == kNOTIFY.Refresh) m_ReceivedObject = obj;
    }
}

public sealed class ProbeLayerA : ProbeLayer { }
public sealed class ProbeLayerB : ProbeLayer { }
public sealed class ProbeLayerC : ProbeLayer { }

/// <summary>Declares only some of the names others send; unknown ones are let through quietly.</summary>
public sealed class TolerantLayer : SLayer
{
    public enum kNOTIFY { Close = 7 }

    public readonly List<kNOTIFY> m_Received = new();

    public override void Notify(Enum value)
    {
        if (EnumExtension.TryParse<kNOTIFY>(value, out var v)) m_Received.Add(v);
    }
}

/// <summary>A sender's enumeration: the same names as the receivers', other numbers.</summary>
public enum SenderNotify { Close = 40, Refresh = 41, Unknown = 42 }
