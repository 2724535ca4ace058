/*
 * Checks how the lobby picks the character's line for the speech bubble and how that line's pose
 * sets the pictures in the character slot. Each test builds a LobbyScene, whose player has
 * character 2 unless the test changes it, and pushes the lobby, which already puts up a first
 * line. Table and player changes that this first line depends on therefore come before Push. Shown
 * then turns the rotation with a chosen draw in place of the random one.
 */
using System.Numerics;
using Xunit;

namespace Game.Tests.Lobby;

public sealed class LobbyCharacterTests
{
    /// <summary>
    /// Installs draw as the script's source of numbers, then turns the rotation count times and
    /// reads the bubble after each turn. The line that Push put up is not in the result, so a
    /// caller that needs it reads the label first.
    /// </summary>
    private static string[] Shown(UILobbyScript script, int count, Func<int, int> draw)
    {
        script.m_Random = draw;
        var shown = new string[count];
        for (int i = 0; i < count; i++)
        {
            script.UpdateLobbyScript();
            shown[i] = script.m_LabelOfBubble!.Text;
        }
        return shown;
    }

    [Fact]
    public void One_line_always_shows_that_line()
    {
        using var s = new LobbyScene(lines: LobbyScene.Lines((1, 2, 1, "Only me")));
        var script = s.Push().m_LobbyScript!;

        Assert.Equal(Enumerable.Repeat("Only me", 4), Shown(script, 4, bound => bound - 1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)] // a draw past the end is held to the rotation's allowed range
    public void Two_lines_alternate_strictly(int draw)
    {
        using var s = new LobbyScene();
        var script = s.Push().m_LobbyScript!;
        // Which line Push put up is not fixed, as draw is installed only afterwards, so the
        // expected order is built from the one found here. Starting at "Coffee?", it is "Hello
        // again!", "Coffee?", "Hello again!", "Coffee?".
        string first = script.m_LabelOfBubble!.Text;

        var shown = Shown(script, 4, _ => draw);

        string other = first == "Hello again!" ? "Coffee?" : "Hello again!";
        Assert.Equal(new[] { other, first, other, first }, shown);
    }

    [Fact]
    public void A_line_never_comes_twice_in_a_row_and_every_line_comes_round()
    {
        using var s = new LobbyScene(lines: LobbyScene.Lines((1, 2, 1, "A"), (2, 2, 2, "B"), (3, 2, 3, "C"), (4, 3, 1, "not hers")));
        var script = s.Push().m_LobbyScript!;
        var random = new Random(7);

        var shown = Shown(script, 60, bound => random.Next(bound));

        for (int i = 1; i < shown.Length; i++) Assert.NotEqual(shown[i - 1], shown[i]);
        Assert.Equal(new[] { "A", "B", "C" }, shown.Distinct().OrderBy(x => x));
    }

    [Fact]
    public void The_pose_of_the_line_drives_the_pictures_and_their_places()
    {
        using var s = new LobbyScene(lines: LobbyScene.Lines((1, 3, 6, "Hi")));
        s.MissingPictures.Add("Textures/Character/Char_3/face_6");
        s.S.Data.UserData!.LOBBY_CHARACTER = 3;
        var lobby = s.Push();
        var slot = lobby.m_CharacterSlot!;

        Assert.Contains("Textures/Character/Char_3/body_1", s.Pictures);
        Assert.Contains("Textures/Character/Char_3/face_6", s.Pictures);
        Assert.True(slot.m_TextureOfBody!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(46, 120), slot.m_TextureOfBody.Size);
        Assert.False(slot.m_TextureOfFace!.SceneObject.ActiveSelf); // a missing face switches off only the face
        Assert.Equal(new Vector3(slot.m_Character3Pos.m_PosOfFace, 0), slot.m_TextureOfFace.Transform.LocalPosition);
        Assert.Equal(3, slot.m_Data!.CODE);
    }

    [Fact]
    public void A_character_without_a_place_of_its_own_stands_at_the_origin()
    {
        using var s = new LobbyScene();
        var slot = s.Push().m_CharacterSlot!;

        slot.UpdateCharacter(new Brindle.VNCharacterData { CODE = 6, BODY = 0, FACE = 1 });

        Assert.Equal(Vector3.Zero, slot.m_TextureOfBody!.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, slot.m_TextureOfFace!.Transform.LocalPosition);
        Assert.Contains("Textures/Character/Char_6/face_1", s.Pictures);
    }

    [Fact]
    public void Without_lines_the_bubble_is_empty_and_the_character_keeps_its_pose()
    {
        using var s = new LobbyScene(lines: LobbyScene.Lines((1, 3, 1, "Hers")));
        s.S.Data.UserData!.LOBBY_CHARACTER = 3;
        var lobby = s.Push();
        var pose = lobby.m_CharacterSlot!.m_Data;
        // Drops the paths that Push asked for, so an empty list later proves that the change to
        // character 5, which has no line in the table, loaded nothing.
        s.Pictures.Clear();

        s.S.Data.UserData!.LOBBY_CHARACTER = 5;
        lobby.UpdateCharacter();

        Assert.Equal("", lobby.m_LobbyScript!.m_LabelOfBubble!.Text);
        Assert.Null(lobby.m_LobbyScript.CurrentCharacterData);
        Assert.Empty(s.Pictures);
        Assert.Same(pose, lobby.m_CharacterSlot.m_Data);
    }

    [Fact]
    public void Touching_the_character_turns_the_rotation_without_rereading_the_table()
    {
        using var s = new LobbyScene();
        var lobby = s.Push();
        var script = lobby.m_LobbyScript!;
        script.m_Random = _ => 0;
        string before = script.m_LabelOfBubble!.Text;
        // The new table holds a single line for character 2. If a touch read the table again, the
        // bubble would show it and the list would count 1 instead of 2.
        s.Tables[TableManager.kPATH_LOBBY_SCRIPT] = LobbyScene.Lines((9, 2, 1, "New table line"));
        s.ReloadTables();

        lobby.OnTouchLobbyScript();

        Assert.NotEqual(before, script.m_LabelOfBubble.Text);
        Assert.NotEqual("New table line", script.m_LabelOfBubble.Text);
        Assert.Equal(2, script.m_CurrentLobbyScriptLinkedList.Count);
    }
}
