using System.Numerics;
using Engine;

/// <summary>Screen notches: switched off, so no device counts as notched and nothing moves.</summary>
public sealed class NotchManager : SingletonObject<NotchManager>
{
    public enum kTYPE
    {
        Bottom = 0,
        Top = 1,
    }

    public static readonly Vector2 kNOTCH_OFFSET = new(0, 57);

    public bool IsNotchDevice() => false;

    public void ApplyNotchArea(Transform? position, kTYPE type) { }
}
