/*
 * Checks how the script player turns a line number into text through GetText: by the number the
 * line carries, not by its place in the list, and with an empty string when no line has it. The
 * theory loads fixed scripts, while the fact changes the player's list between lookups, so an
 * answer kept from an earlier lookup shows up as a failure.
 */
using Xunit;
using static Game.Tests.Story.Player.PlayerScene;

namespace Game.Tests.Story.Player;

public class ScriptPlayerLookupTests
{
    /// <summary>Lines given as (INDEX, text); the lookup must answer with the first line of that number in list order.</summary>
    [Theory]
    [InlineData("1:a 2:b 3:c", 2, "b")]
    [InlineData("1:a 2:b 2:dup 3:c", 2, "b")]
    [InlineData("1:a 2:b 2:dup 3:c", 3, "c")]
    [InlineData("2:b 1:a", 1, "a")]
    [InlineData("1:a 3:c 3:dup", 3, "c")]
    [InlineData("1:a 2:b", 5, "")]
    [InlineData("1:a 2:b", 0, "")]
    [InlineData("", 1, "")]
    public void Lines_AreFoundByTheirNumber_FirstMatchInListOrder(string script, int index, string expected)
    {
        using var scene = new PlayerScene(withLayers: false);
        var lines = script.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(':'))
            .Select(p => Line(int.Parse(p[0]), p[1]));
        scene.Load(lines);
        Assert.Equal(expected, scene.Player.GetText(index));
    }

    [Fact]
    public void LinesAddedOrReplacedAfterALookup_AreFound()
    {
        using var scene = new PlayerScene(withLayers: false);
        var list = new List<Brindle.VNStoryData> { Line(1, "a"), Line(2, "b") };
        scene.Player.SetEpisodeData(list);
        Assert.Equal("", scene.Player.GetText(3));

        // Number 3 was just looked up in vain, so a remembered miss would fail here.
        list.Add(Line(3, "c"));
        Assert.Equal("c", scene.Player.GetText(3));

        // The count stays at three, so an index rebuilt only when the count changes would still
        // answer for 2.
        list[1] = Line(7, "moved");
        Assert.Equal("", scene.Player.GetText(2));
        Assert.Equal("moved", scene.Player.GetText(7));

        scene.Player.m_ListOfStoryData = [Line(1, "other")];
        Assert.Equal("other", scene.Player.GetText(1));
    }
}
