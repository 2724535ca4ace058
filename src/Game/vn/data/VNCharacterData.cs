namespace Brindle;

/// <summary>One character on stage for a line: who, which body, face and pose, where, and how it enters.</summary>
public sealed class VNCharacterData
{
    public enum kEFFECT { None = 0, FadeOut = 1, FadeIn = 2, ZoomIn = 8, ZoomOut = 9 }

    public enum kPOSITION { Center = 0, Left = 1, Right = 2, Torso = 3 }

    public int CODE;
    public int BODY;
    public int FACE;
    /// <summary>True: no mouth overlay on this line.</summary>
    public bool MOUTH;
    public int EMOTION;
    public kEFFECT EFFECT;
    public kPOSITION POSITION;
    public float DURATION;
}
