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
        // The window samples the real mouse every frame, so the reader's taps come as a replay on top of it.
        var taps = string.Join('\n', Enumerable.Range(1, 100_000 / kTAP_EVERY).Select(i => $"{i * kTAP_EVERY} tap 360 900"));
        IRenderBackend inner = RaylibBackend.DisplayProblem() == null
            ? (IRenderBackend?)RaylibBackend.Open(new RaylibWindowOptions { Width = 360, Height = 640 }) ?? new HeadlessBackend()
            : new HeadlessBackend();
        var backend = new ReplayBackend(inner, InputReplay.Parse(taps, "taps")!);
        Application.TargetFrameRate = 0;
        using var host = new EngineHost(backend);
        Console.WriteLine($"backend: {inner.GetType().Name}; start: {Mb(Rss())} MB resident");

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
            // A reader taps on; at a choice the first button is taken.
            if (player.State == StoryPreviewPlayer.kSTATE.Select && player.m_Select is { m_List.Count: > 0 } select)
                select.OnSelect(select.m_List[0]);
            frame++;
            host.RunFrame(1f / 60f);
            if (StoryPreviewPlayer.Instance.m_Index != last)
            {
                last = StoryPreviewPlayer.Instance.m_Index;
                lines++;
                if (Environment.GetEnvironmentVariable("BRINDLE_MEM_GC") == "1" && lines % 10 == 0) { GC.Collect(); GC.WaitForPendingFinalizers(); }
                peak = Math.Max(peak, Rss());
                if (lines % 50 == 0) Console.WriteLine($"{lines} lines ({frame} frames): {Mb(Rss())} MB resident, managed heap {Mb(GC.GetTotalMemory(false))} MB");
            }
        }
        Console.WriteLine($"after {kLINES} lines: {Mb(Rss())} MB resident (peak {Mb(peak)} MB), managed heap {Mb(GC.GetTotalMemory(false))} MB");
        return 0;
    }

    private static long Rss()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0");
}
