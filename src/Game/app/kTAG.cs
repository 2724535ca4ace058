/// <summary>Tags of the start scene's objects; a value's name is the tag text that is looked up.</summary>
public enum kTAG
{
    UIRoot = 0,
    MainCamera = 1,
    AudioSourceForBGM = 2,
    AudioSourceForEffect = 3,
    AudioSourceForStoryEffect = 4,
    AudioSourceForVoiceEffect = 5,
    Initialization = 6,
}
