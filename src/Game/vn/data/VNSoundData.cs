namespace Brindle;

/// <summary>Music, sound effect and voice of a line. Empty names mean "keep" (music) or "none".</summary>
public sealed class VNSoundData
{
    public string BGM = string.Empty;
    public string SFX = string.Empty;
    public string VOICE = string.Empty;
}
