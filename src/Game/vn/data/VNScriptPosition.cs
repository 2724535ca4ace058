using System.Numerics;

namespace Brindle;

/// <summary>Where the text box goes for one box type; set in the dialogue layer's template.</summary>
public sealed class VNScriptPosition
{
    /// <summary>A <see cref="VNScriptData.kTYPE"/> value.</summary>
    public int TYPE;
    public Vector2 POS;
}
