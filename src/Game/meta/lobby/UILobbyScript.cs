using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// The lobby character's speech bubble. Its lines turn in a rotation: a line is drawn at random from all but the
/// last place, and the line shown goes to the end, so the same line never comes twice in a row.
/// </summary>
public sealed class UILobbyScript : SObject
{
    public UILabel? m_LabelOfBubble;
    public readonly LinkedList<LobbyScriptData> m_CurrentLobbyScriptLinkedList = new();
    public int m_CharacterCode;

    /// <summary>The draw of the next line: a whole number from 0 up to (not including) the bound.</summary>
    public Func<int, int> m_Random = static bound => Random.Shared.Next(bound);

    /// <summary>The pose that belongs to the line shown; none when there is no line.</summary>
    public VNCharacterData? CurrentCharacterData { get; private set; }

    /// <summary>Rebuilds the rotation from the table, for the player's lobby character, in table order.</summary>
    public void UpdateLobbyScriptData()
    {
        m_CharacterCode = DataManager.HasInstance ? DataManager.Instance.UserData?.LOBBY_CHARACTER ?? 0 : 0;
        m_CurrentLobbyScriptLinkedList.Clear();
        foreach (var line in TableManager.Instance.GetLobbyScriptDatas(m_CharacterCode)) m_CurrentLobbyScriptLinkedList.AddLast(line);
    }

    /// <summary>Shows the next line of the rotation in the bubble.</summary>
    public void UpdateLobbyScript()
    {
        int count = m_CurrentLobbyScriptLinkedList.Count;
        // An empty bubble over an empty stage looks broken: without a line the bubble goes.
        SceneObject.SetActive(count > 0);
        if (count == 0)
        {
            if (m_LabelOfBubble != null) m_LabelOfBubble.Text = string.Empty;
            CurrentCharacterData = null;
            return;
        }
        int n = count == 1 ? 0 : Math.Clamp(m_Random(count - 1), 0, count - 2);
        var node = m_CurrentLobbyScriptLinkedList.First!;
        for (int i = 0; i < n; i++) node = node.Next!;
        if (m_LabelOfBubble != null) m_LabelOfBubble.Text = node.Value.SCRIPT.Script;
        CurrentCharacterData = node.Value.CHARACTER;
        m_CurrentLobbyScriptLinkedList.Remove(node);
        m_CurrentLobbyScriptLinkedList.AddLast(node);
    }

    public override void DisposeObject() => m_CurrentLobbyScriptLinkedList.Clear();
}
