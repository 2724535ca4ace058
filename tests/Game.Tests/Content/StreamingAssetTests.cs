/*
 * Checks LoadStreamingAssetsToString, which reads a file on a worker and hands its text to a
 * callback on a later frame. RunUntilCalled starts a read and keeps running frames until the
 * callback comes, so a test gets the result as a plain return value.
 */
using Game.Tests.Sound;
using Xunit;

namespace Game.Tests.Content;

public sealed class StreamingAssetTests
{
    // The read runs on a worker; on a busy machine the pool can take a while to get to it, so the patience is
    // wall-clock time rather than a number of frames.
    private static string? RunUntilCalled(SoundScene s, string path)
    {
        // Null means "not called yet". That works because a failed read passes "" to the callback,
        // and so a null return means the wait ran out.
        string? result = null;
        ResourceManager.Instance.LoadStreamingAssetsToString(path, text => result = text);
        var patience = System.Diagnostics.Stopwatch.StartNew();
        while (result == null && patience.Elapsed < TimeSpan.FromSeconds(20))
        {
            s.Frames();
            if (result == null) Thread.Sleep(1);
        }
        return result;
    }

    [Fact]
    public void A_file_of_the_streaming_folder_reaches_the_callback_as_text_on_a_later_frame()
    {
        using var s = new SoundScene();
        s.AddResource("StreamingAssets/notice/first.txt", "\uFEFF공지 one"u8.ToArray());

        string? result = null;
        ResourceManager.Instance.LoadStreamingAssetsToString("notice/first.txt", text => result = text);
        // The callback must not run inside the call itself, however quickly the file could be
        // read. The next line starts a second read of the same file.
        Assert.Null(result);
        Assert.Equal("공지 one", RunUntilCalled(s, "notice/first.txt"));
    }

    [Theory]
    [InlineData("missing.txt", "could not be read")]
    [InlineData("../outside.txt", "not a usable path")]
    [InlineData("", "not a usable path")]
    public void A_file_that_cannot_be_read_gives_the_empty_text_and_an_error(string path, string fragment)
    {
        using var s = new SoundScene();
        // This file really exists one level above the streaming folder, so the "../" row fails
        // because of its path and not because the file is absent.
        s.AddResource("outside.txt", "secret"u8.ToArray());
        using var log = new LogCapture();
        Assert.Equal("", RunUntilCalled(s, path));
        Assert.Contains(log.Errors, e => e.Contains(fragment));
    }

    [Fact]
    public void Without_a_callback_nothing_is_read()
    {
        using var s = new SoundScene();
        // A read would add a routine, so an unchanged count shows that none was started.
        int before = Engine.Routines.Count;
        ResourceManager.Instance.LoadStreamingAssetsToString("any.txt", null);
        Assert.Equal(before, Engine.Routines.Count);
    }

    [Fact]
    public void Disposing_the_manager_stops_a_running_read()
    {
        using var s = new SoundScene();
        s.AddResource("StreamingAssets/a.txt", "a"u8.ToArray());
        bool called = false;
        ResourceManager.Instance.LoadStreamingAssetsToString("a.txt", _ => called = true);
        ResourceManager.Instance.DisposeObject();
        // Gives the worker time to finish its read, so that the frames below would deliver the
        // text if the disposal had not stopped it.
        Thread.Sleep(20);
        s.Frames(5);
        Assert.False(called);
        Assert.False(ResourceManager.HasInstance);
    }
}
