namespace Brindle;

/// <summary>The inference picture a line offers after its text; GROUP_CODE 0 offers none.</summary>
public sealed class VNStoryInferenceData
{
    public int GROUP_CODE;
    public string IMAGE_NAME = string.Empty;
    /// <summary>Kept for the writers' tables; nothing times an inference.</summary>
    public float TIME_LIMIT;
}
