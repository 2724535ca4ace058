namespace Brindle;

/// <summary>The text box of a line: speaker, the text in every language, typing speed and branch tag.</summary>
public sealed class VNScriptData
{
    public enum kTYPE { CenterTalkBox = 0, BottomTalkBox = 1, NoneTalkBox = 2 }

    /// <summary>Typing speed factor; 0 means 1.</summary>
    public float SPEED;
    /// <summary>0 on lines every reader sees; one non-zero tag per branch of a choice.</summary>
    public int SELECT_TYPE;
    public int NAME_CODE;
    public int FACE_CHIP;
    public string KOREAN = string.Empty;
    public string ENGLISH = string.Empty;
    public string GERMAN = string.Empty;
    public string FRENCH = string.Empty;
    public string SPANISH = string.Empty;
    public string PORTUGUESE = string.Empty;
    public string INDONESIAN = string.Empty;
    public string TURKISH = string.Empty;
    /// <summary>A tap cannot cut this line's typing short.</summary>
    public bool AUTO;
    public kTYPE TYPE;

    /// <summary>
    /// The column of the current language. No fall-back on read: an empty Korean line stays empty for a Korean
    /// reader, because an English line in a Korean play would be worse than no text box. Writing touches only the
    /// current column (the story screen puts the player's name in this way).
    /// </summary>
    public string Script
    {
        get => GetScript(LocalizationSettings.Instance.GetCurrentSystemLanguage());
        set => SetScript(LocalizationSettings.Instance.GetCurrentSystemLanguage(), value);
    }

    public string GetScript(SystemLanguage language) => language switch
    {
        SystemLanguage.French => FRENCH,
        SystemLanguage.German => GERMAN,
        SystemLanguage.Indonesian => INDONESIAN,
        SystemLanguage.Korean => KOREAN,
        SystemLanguage.Portuguese => PORTUGUESE,
        SystemLanguage.Spanish => SPANISH,
        SystemLanguage.Turkish => TURKISH,
        _ => ENGLISH,
    };

    public void SetScript(SystemLanguage language, string? value)
    {
        value ??= string.Empty;
        switch (language)
        {
            case SystemLanguage.French: FRENCH = value; break;
            case SystemLanguage.German: GERMAN = value; break;
            case SystemLanguage.Indonesian: INDONESIAN = value; break;
            case SystemLanguage.Korean: KOREAN = value; break;
            case SystemLanguage.Portuguese: PORTUGUESE = value; break;
            case SystemLanguage.Spanish: SPANISH = value; break;
            case SystemLanguage.Turkish: TURKISH = value; break;
            default: ENGLISH = value; break;
        }
    }
}
