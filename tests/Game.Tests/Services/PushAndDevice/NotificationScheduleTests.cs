/*
 * Tests NotificationSchedule.Save and Load on the scene's schedule path, then how the push manager
 * copes with a file it cannot read or write. An unreadable file yields an empty list and a logged
 * error, while a single bad entry costs only itself and a warning. The last two tests go through
 * Push.Initialization, which loads the file, and Focus(false), which writes it.
 */
using Engine;
using Xunit;

namespace Game.Tests.Services.PushAndDevice;

/// <summary>The schedule file: a round trip, and files that cannot be trusted.</summary>
public sealed class NotificationScheduleTests : IDisposable
{
    private readonly ServiceScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    [Fact]
    public void The_schedule_survives_a_round_trip_through_the_file()
    {
        var list = new List<ScheduledNotification>
        {
            new() { ID = 1, TITLE = "Café \"Brindle\"", TEXT = "line one\nline -- two; $(rm)", DUE_DT = 1_800_000_000_000 },
            new() { ID = 7, TITLE = "카페", TEXT = "케이크", DUE_DT = 1_800_000_100_000, REPEAT_SECONDS = 86400 },
        };
        Assert.True(NotificationSchedule.Save(m_Scene.SchedulePath, list));
        var back = NotificationSchedule.Load(m_Scene.SchedulePath);
        Assert.Equal(list.Select(e => (e.ID, e.TITLE, e.TEXT, e.DUE_DT, e.REPEAT_SECONDS)),
            back.Select(e => (e.ID, e.TITLE, e.TEXT, e.DUE_DT, e.REPEAT_SECONDS)));
        // No temporary file may stay behind in the folder after a save.
        Assert.Empty(Directory.GetFiles(m_Scene.Folder, "*.tmp"));

        // Saving an empty list deletes the file instead of writing an empty LIST.
        Assert.True(NotificationSchedule.Save(m_Scene.SchedulePath, Array.Empty<ScheduledNotification>()));
        Assert.False(File.Exists(m_Scene.SchedulePath));
    }

    /// <summary>
    /// In turn: no JSON, JSON cut short, a root that is no object, LIST missing, and LIST that is
    /// no array.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"LIST\": [ {\"ID\": 1,")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"VERSION\": 1}")]
    [InlineData("{\"LIST\": 5}")]
    public void A_broken_file_is_reported_and_read_as_empty(string content)
    {
        File.WriteAllText(m_Scene.SchedulePath, content);
        Assert.Empty(NotificationSchedule.Load(m_Scene.SchedulePath));
        Assert.True(m_Scene.App.HasError("notifications: the schedule"));
    }

    [Fact]
    public void Bad_entries_are_skipped_and_the_good_ones_kept()
    {
        File.WriteAllText(m_Scene.SchedulePath, """
            {"VERSION": 1, "LIST": [
              {"ID": 1, "TITLE": "a", "TEXT": "b", "DUE_DT": 100},
              {"ID": "2", "TITLE": "a", "TEXT": "b", "DUE_DT": 100},
              {"ID": 3, "TITLE": "", "TEXT": "b", "DUE_DT": 100},
              {"ID": 4, "TITLE": "a", "TEXT": "b"},
              {"ID": 5, "TITLE": "a", "TEXT": "b", "DUE_DT": 100, "REPEAT_SECONDS": 1},
              {"ID": 6, "TITLE": "a", "TEXT": "b", "DUE_DT": 100, "REPEAT_SECONDS": -86400},
              7,
              {"ID": 8, "TITLE": "c", "TEXT": "d", "DUE_DT": 200, "REPEAT_SECONDS": 604800},
              {"ID": 1, "TITLE": "newer", "TEXT": "b", "DUE_DT": 300}
            ]}
            """);
        var list = NotificationSchedule.Load(m_Scene.SchedulePath);
        // The later entry with ID 1 replaces the earlier one and takes its own place in the order,
        // so 8 comes first.
        Assert.Equal(new[] { (8, "c"), (1, "newer") }, list.Select(e => (e.ID, e.TITLE)));
        // Six are skipped: a text ID, an empty title, a missing due time, repeats of 1 and -86400
        // seconds, and the bare 7. The replaced duplicate gives no warning.
        Assert.Equal(6, m_Scene.App.Logs.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("entry is skipped", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_corrupt_file_at_start_shows_nothing_and_is_replaced_by_the_next_schedule()
    {
        File.WriteAllBytes(m_Scene.SchedulePath, new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0x22 });
        m_Scene.Push.Initialization();
        Assert.Empty(m_Scene.ShownAtStart);
        Assert.True(m_Scene.App.HasError("notifications: the schedule"));

        // Losing focus writes a whole new schedule over the corrupt file.
        m_Scene.Focus(false);
        Assert.Equal(new[] { 1, 2, 3 }, NotificationSchedule.Load(m_Scene.SchedulePath).Select(e => e.ID).Order());
    }

    [Fact]
    public void A_schedule_that_cannot_be_written_lasts_for_the_run_and_is_reported()
    {
        // A folder where the file should be: the write fails the way a read-only data folder would.
        Directory.CreateDirectory(m_Scene.SchedulePath);
        m_Scene.Push.Initialization();
        m_Scene.Focus(false);
        // The failed save does not undo the list in memory.
        Assert.Equal(3, m_Scene.Mobile.Scheduled.Count);
        Assert.True(m_Scene.App.HasError("cannot be written"));
    }
}
