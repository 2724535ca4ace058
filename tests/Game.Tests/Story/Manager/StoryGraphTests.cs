/*
 * Checks the rules that choose the next story unit, measure the main line and match endings to
 * characters. Units are linked by scene numbers: one leads to those whose CURRENT equals its NEXT,
 * and its conditions are tested against the user's favor and cleared units. Small helpers build
 * units, conditions and user records, and the tests pass them to StoryGraph or to a unit's own
 * IsCondition. The shared lists are read by several tests, and the order of their entries matters
 * because ties go to the earlier one.
 */
using Xunit;

public class StoryGraphTests
{
    /// <summary>
    /// Without conditions IF is an empty list, not null, and such a unit holds for every user.
    /// </summary>
    private static DirectionData D(int index, DirectionData.kTYPE type, int current, int next, params IfData[] conditions) => new()
    {
        INDEX = index, TYPE = type, DIRECTION_FILE = $"ep{index}",
        SCENE_NUMBER = new SceneNumberData { CURRENT = current, NEXT = next },
        IF = conditions.ToList(),
    };

    private static IfData If(IfData.kTYPE type, int index, int qty = 0) => new() { NEED_TYPE = type, NEED_INDEX = index, NEED_QTY = qty };

    /// <summary>
    /// The record has favor for character 2 alone, and the remaining arguments are the INDEX values
    /// of cleared units. FAVOR is filled with a collection initializer, which adds to the list
    /// StoryData already has.
    /// </summary>
    private static StoryData Story(int scene, int favorChar2 = 0, params int[] cleared) => new()
    {
        SCENE_NUMBER = scene,
        FAVOR = { new IndexQtyData { INDEX = 2, QTY = favorChar2 } },
        CLEAR = cleared.Select(i => new UserClearData { INDEX = i }).ToList(),
    };

    // Prologue 1 at 0→10; at scene 10: 2 (no conditions), 3 (favor 2 ≥ 5 and story 1 cleared), a gift at 10, 4 (favor ≥ 5).
    private static readonly List<DirectionData> s_Branches = new()
    {
        D(1, DirectionData.kTYPE.Prologue, 0, 10),
        D(2, DirectionData.kTYPE.Main, 10, 20),
        D(3, DirectionData.kTYPE.Critical, 10, 20, If(IfData.kTYPE.Favor, 2, 5), If(IfData.kTYPE.Story, 1)),
        D(9, DirectionData.kTYPE.Gift, 10, 10, If(IfData.kTYPE.Favor, 2, 0), If(IfData.kTYPE.Story, 1), If(IfData.kTYPE.Character, 2)),
        D(4, DirectionData.kTYPE.Main, 10, 20, If(IfData.kTYPE.Favor, 2, 5)),
        D(5, DirectionData.kTYPE.Main, 30, 40, If(IfData.kTYPE.Favor, 2, 1)),
        D(6, DirectionData.kTYPE.Memory, 30, 40, If(IfData.kTYPE.Story, 2)),
    };

    /// <summary>
    /// At scene 10 with favor 1 and unit 1 cleared, the gift's three conditions hold and would make
    /// it the most specific. Unit 2 is expected all the same, because gifts are left out. An
    /// expected -1 stands for null.
    /// </summary>
    [Theory]
    [InlineData(0, 9, new[] { 2, 3 }, 1)]   // before the first clear the prologue, whatever else holds
    [InlineData(10, 9, new[] { 1 }, 3)]     // both conditions hold: the most specific branch
    [InlineData(10, 9, new int[0], 4)]      // its story condition fails: the next most specific
    [InlineData(10, 1, new[] { 1 }, 2)]     // favor too low: the branch without conditions; the gift is never picked
    [InlineData(30, 1, new[] { 2 }, 5)]     // equal counts: the earlier in the file
    [InlineData(30, 0, new int[0], -1)]     // nothing holds: none
    [InlineData(99, 0, new int[0], -1)]     // nothing at that scene
    public void NextDirectionPicksTheMostSpecificHoldingBranch(int scene, int favor, int[] cleared, int expected)
    {
        var next = StoryGraph.GetNextDirectionData(s_Branches, Story(scene, favor, cleared));
        Assert.Equal(expected, next?.INDEX ?? -1);
    }

    /// <summary>
    /// A null record is treated like a user at the very start and must not throw.
    /// </summary>
    [Fact]
    public void WithoutUserRecordThePrologueComesNext() =>
        Assert.Equal(1, StoryGraph.GetNextDirectionData(s_Branches, null)?.INDEX);

    /// <summary>
    /// The first record means unit 1, which heads the sequence, and not the first entry cleared:
    /// {20, 21} counts both and reaches 2, while {1, 20} counts 20 alone. Three endings also
    /// satisfy a quantity of 2, so it is a minimum.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 2, false)]
    [InlineData(new[] { 20 }, 2, false)]          // one ending
    [InlineData(new[] { 1, 20 }, 2, false)]       // the first record is never counted
    [InlineData(new[] { 20, 21 }, 2, true)]       // two different endings
    [InlineData(new[] { 20, 22 }, 2, true)]       // a hidden one counts
    [InlineData(new[] { 20, 23 }, 2, false)]      // a main unit does not
    [InlineData(new[] { 20, 21, 22 }, 2, true)]
    public void AnyEndingCountsClearedEndingsPastTheFirstRecord(int[] cleared, int qty, bool expected)
    {
        var sequence = new List<DirectionData>
        {
            D(1, DirectionData.kTYPE.Ending, 0, 10),
            D(20, DirectionData.kTYPE.Ending, 50, 0),
            D(21, DirectionData.kTYPE.Ending, 50, 0, If(IfData.kTYPE.Favor, 2, 1)),
            D(22, DirectionData.kTYPE.Hidden, 50, 0, If(IfData.kTYPE.Favor, 6, 1)),
            D(23, DirectionData.kTYPE.Main, 40, 50),
            D(30, DirectionData.kTYPE.Hidden, 60, 0, If(IfData.kTYPE.AnyEnding, 0, qty)),
        };
        var story = Story(60, 0, cleared);
        // The last unit has AnyEnding as its sole condition, so the result is that condition's
        // own. The sequence is passed along because the types of the cleared units have to be
        // looked up in it.
        Assert.Equal(expected, sequence[^1].IsCondition(story, sequence));
    }

    /// <summary>
    /// The gift carries Favor 2, Story 1 and Character 2. Asking for a kind or index it does not
    /// list gives false, not a pass for lack of a condition.
    /// </summary>
    [Theory]
    [InlineData(IfData.kTYPE.Favor, 2, true)]
    [InlineData(IfData.kTYPE.Story, 1, true)]
    [InlineData(IfData.kTYPE.Character, 2, true)]
    [InlineData(IfData.kTYPE.Character, 3, false)] // no entry with that index
    [InlineData(IfData.kTYPE.Clothes, 2, false)]   // no entry of that kind
    public void SingleConditionTestsTheMatchingEntryOnly(IfData.kTYPE type, int index, bool expected)
    {
        var gift = s_Branches.Single(d => d.INDEX == 9);
        Assert.Equal(expected, gift.IsCondition(type, index, 0, Story(10, 0, 1), s_Branches));
    }

    /// <summary>
    /// Unlike the check of a whole unit, where an empty list holds, asking for one particular
    /// condition needs an entry that matches it.
    /// </summary>
    [Fact]
    public void SingleConditionOnAUnitWithoutConditionsIsFalse() =>
        Assert.False(s_Branches[1].IsCondition(IfData.kTYPE.Favor, 2, 0, Story(10, 9), s_Branches));

    /// <summary>
    /// The walk is 1, 2, 3, 4 through scenes 0, 10, 20 and 30. Unit 7 is a gift that leads back to
    /// its own scene, and unit 8 shares scene 20 with unit 3 but comes later.
    /// </summary>
    private static readonly List<DirectionData> s_Line = new()
    {
        D(1, DirectionData.kTYPE.Prologue, 0, 10),
        D(7, DirectionData.kTYPE.Gift, 10, 10),
        D(2, DirectionData.kTYPE.Main, 10, 20),
        D(3, DirectionData.kTYPE.Main, 20, 30),
        D(8, DirectionData.kTYPE.Critical, 20, 30),
        D(4, DirectionData.kTYPE.Ending, 30, 0),
    };

    [Fact]
    public void MainLineFollowsNextScenesSkippingGifts() => Assert.Equal(4, StoryGraph.GetCountStoryLine(s_Line));

    /// <summary>
    /// The order is the number of units before this one divided by the line's length of 4: unit 3
    /// has two before it, so 2 / 4 = 0.5. For unit 8 the walk passes all four without a match,
    /// giving 4 / 4 = 1.
    /// </summary>
    [Theory]
    [InlineData(2, 0.25f)]
    [InlineData(3, 0.5f)]
    [InlineData(4, 0.75f)]
    [InlineData(8, 1.0f)]  // a branch off the line: the walk ends before reaching it
    public void OrderAlongTheMainLine(int index, float expected) =>
        Assert.Equal(expected, StoryGraph.GetOrderStoryLine(s_Line, index), 3);

    /// <summary>
    /// Three ways for the walk to end: a unit leading back to scene 0 gives 2, a list without a
    /// prologue gives 0, and a jump from scene 20 back to 10 gives 3. Units already visited must
    /// not be counted again, or the last walk would not stop.
    /// </summary>
    [Fact]
    public void MainLineStopsAtALoopBackToThePrologueAndIsZeroWithoutOne()
    {
        var loop = new List<DirectionData> { D(1, DirectionData.kTYPE.Prologue, 0, 10), D(2, DirectionData.kTYPE.Main, 10, 0) };
        Assert.Equal(2, StoryGraph.GetCountStoryLine(loop));
        Assert.Equal(0, StoryGraph.GetCountStoryLine(s_Line.Skip(1).ToList()));
        var cycle = new List<DirectionData> { D(1, DirectionData.kTYPE.Prologue, 0, 10), D(2, DirectionData.kTYPE.Main, 10, 20), D(3, DirectionData.kTYPE.Main, 20, 10) };
        Assert.Equal(3, StoryGraph.GetCountStoryLine(cycle));
    }

    /// <summary>
    /// Slot 0 takes the ending without conditions, and slot 2 the one whose single condition is
    /// favor with character 2, even though it is hidden. Unit 22 has a story condition as well, so
    /// slot 3 stays empty, while the lookup by character still finds it.
    /// </summary>
    [Theory]
    [InlineData(0, 20)]
    [InlineData(2, 21)]
    [InlineData(3, -1)] // two conditions on Char3: not its slot
    public void EndingSlots(int slot, int expected)
    {
        var sequence = new List<DirectionData>
        {
            D(1, DirectionData.kTYPE.Prologue, 0, 10),
            D(20, DirectionData.kTYPE.Ending, 50, 0),
            D(21, DirectionData.kTYPE.Hidden, 50, 0, If(IfData.kTYPE.Favor, 2, 1)),
            D(22, DirectionData.kTYPE.Ending, 50, 0, If(IfData.kTYPE.Favor, 3, 1), If(IfData.kTYPE.Story, 2)),
        };
        Assert.Equal(expected, StoryGraph.GetEndingDirectionDataForSlot(sequence, slot)?.INDEX ?? -1);
        if (slot == 3) Assert.Equal(22, StoryGraph.GetEndingDirectionData(sequence, kCHARACTER.Char3)?.INDEX);
    }

    /// <summary>
    /// The type is looked at before the condition: a hidden ending belongs to 6 although its favor
    /// names character 2. A plain ending belongs to the character in its favor condition, here 4,
    /// and to 1 when it has none.
    /// </summary>
    [Fact]
    public void EndingOwner()
    {
        Assert.Equal(1, StoryGraph.GetWhoIsEndingData(D(20, DirectionData.kTYPE.Ending, 0, 0)));
        Assert.Equal(6, StoryGraph.GetWhoIsEndingData(D(21, DirectionData.kTYPE.Hidden, 0, 0, If(IfData.kTYPE.Favor, 2, 1))));
        Assert.Equal(4, StoryGraph.GetWhoIsEndingData(D(22, DirectionData.kTYPE.Ending, 0, 0, If(IfData.kTYPE.Favor, 4, 1))));
    }
}
