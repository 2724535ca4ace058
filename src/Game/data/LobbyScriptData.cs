using Brindle;

/// <summary>A line the lobby character says: who says it (with body, face and pose) and the text in every language.</summary>
public sealed class LobbyScriptData
{
    public int INDEX;
    /// <summary>The character on screen; its <c>CODE</c> is the character code.</summary>
    public VNCharacterData CHARACTER = new();
    public VNScriptData SCRIPT = new();
}
