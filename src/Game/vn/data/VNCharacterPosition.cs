using System.Numerics;

namespace Brindle;

/// <summary>A position keyed by stage position or character code; set in the character layer's template.</summary>
public sealed class VNCharacterPosition
{
    public int CODE;
    public Vector2 POS;
}
