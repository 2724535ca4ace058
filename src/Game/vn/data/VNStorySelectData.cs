namespace Brindle;

/// <summary>The choice a line offers after its text; GROUP_CODE 0 offers none.</summary>
public sealed class VNStorySelectData
{
    public int GROUP_CODE;
    public float TIME_LIMIT;
}
