namespace Brindle;

/// <summary>One answer area of an inference picture, in reference units from the top-left corner.</summary>
public sealed class VNInferenceData
{
    public int GROUP_CODE;
    public int INDEX;
    public int X;
    public int Y;
    public int WIDTH;
    public int HEIGHT;
}
