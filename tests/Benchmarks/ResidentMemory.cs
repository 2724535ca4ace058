using System.Diagnostics;
using System.Numerics;
using Brindle;
using Engine;
using Engine.Backends;

/// <summary>
/// Resident memory of the layer tour read for 200 lines: not a BenchmarkDotNet case (it measures a process, not
/// a call), started as `dotnet run -c Release --project tests/Benchmarks -- memory`. It reads in the real window
/// when there is a display (pictures then live on the GPU too), headless otherwise, tapping every 40 frames and
/// starting the tour again whenever it ends, and prints the resident set size along the way.
/// </summary>
public static class ResidentMemory
{
    private const int kLINES = 200;
    private const int kTAP_EVERY = 40;

    public static int Run()
    {
        Log.WriteToConsole = false;
        EngineHost.ResetAll();
        IRenderBackend backend = RaylibBackend.DisplayProblem() == null
            ? (IRenderBackend?)RaylibBackend.Open(new RaylibWindowOptions { Width = 360, Height = 640 }) ?? new HeadlessBackend()
            : new HeadlessBackend();
        Application.TargetFrameRate = 0;
        using var host = new EngineHost(backend);
        Console.WriteLine($"backend: {backend.GetType().Name}; start: {Mb(Rss())} MB resident");

        int lines = 0, last = -1, frame = 0;
        long peak = 0;
        StoryPreview.Start(StoryPreview.kLAYERS_SCRIPT, null, "English");
        while (lines < kLINES)
        {
            var player = StoryPreviewPlayer.Instance;
            if (player.IsFinished)
            {
                StoryPreview.Play(StoryPreview.kLAYERS_SCRIPT, null, "English", () => { }, "Close", askBeforeLeaving: false);
                last = -1;
                continue;
            }
            // A reader taps on; at a choice the tap lands on the first button.
            var point = TapPoint(player);
            if (++frame % kTAP_EVERY == 0) Input.FeedPointer(point, true);
            else if (frame % kTAP_EVERY == 1) Input.FeedPointer(point, false);
            host.RunFrame(1f / 60f);
            if (StoryPreviewPlayer.Instance.m_Index != last)
            {
                last = StoryPreviewPlayer.Instance.m_Index;
                lines++;
                peak = Math.Max(peak, Rss());
                if (lines % 50 == 0) Console.WriteLine($"{lines} lines ({frame} frames): {Mb(Rss())} MB resident, managed heap {Mb(GC.GetTotalMemory(false))} MB");
            }
        }
        Console.WriteLine($"after {kLINES} lines: {Mb(Rss())} MB resident (peak {Mb(peak)} MB), managed heap {Mb(GC.GetTotalMemory(false))} MB");
        return 0;
    }

    private static Vector2 TapPoint(StoryPreviewPlayer player)
    {
        var slots = player.m_Select?.m_List;
        if (player.State != StoryPreviewPlayer.kSTATE.Select || slots == null || slots.Count == 0) return new Vector2(360, 900);
        var world = slots[0].m_Button?.Transform.Position ?? slots[0].Transform.Position;
        return new Vector2(world.X + Screen.Width / 2f, Screen.Height / 2f - world.Y);
    }

    private static long Rss()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0");
}
