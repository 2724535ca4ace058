namespace Brindle;

/// <summary>
/// One line of an episode: everything the next tap brings on screen. Every nested record and both lists are
/// always present, so the player reads them without checking; a line read from "{}" is the blank line the player
/// merges into.
/// </summary>
public sealed class VNStoryData
{
    public enum kESCAPE { None = 0, Prologue = 1, Failure = 2 }

    public int INDEX;
    public VNSoundData SOUND = new();
    public int VIB;
    public VNBackgroundData BG = new();
    public List<VNIllustData> ILLUST = new();
    public VNScriptData SCRIPT = new();
    public VNScreenData SCREEN_EFFECT = new();
    public VNStorySelectData SELECT = new();
    public List<VNCharacterData> CHARACTER = new();
    public VNStoryInferenceData INFERENCE = new();
    public VNRewardData REWARD = new();
    public kESCAPE ESCAPE;
}
