/// <summary>One supported language of the game.</summary>
public sealed class LocalizationData
{
    public SystemLanguage m_Language;
    /// <summary>What an unsupported device language falls back to; exactly one entry has it.</summary>
    public bool m_IsDefault;
}
