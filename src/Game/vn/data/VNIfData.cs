namespace Brindle;

/// <summary>A condition row of a choice button; read and kept, no rule uses it.</summary>
public sealed class VNIfData
{
    public int NEED_TYPE;
    public int NEED_INDEX;
    public int NEED_QTY;
}
