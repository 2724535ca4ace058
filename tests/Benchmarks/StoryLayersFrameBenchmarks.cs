using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Brindle;
using Engine;
using Engine.Backends;

/// <summary>
/// A busy story frame, headless: the background zooming, three characters with their eye and mouth overlays,
/// two illustration slots and a long line typing out. Each invocation steps 600 frames (ten seconds of story)
/// from the same settled start, so the time divided by 600 is the update and draw-list cost of one frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StoryLayersFrameBenchmarks
{
    public const int kFRAMES = 600;
    private EngineHost m_Host = null!;
    private string m_Script = null!;

    /// <summary>One line that keeps every layer busy for longer than a measured run.</summary>
    public static string BusyLine()
    {
        static object Character(int code, int position) => new { CODE = code, BODY = 1, FACE = 0, EFFECT = 2, POSITION = position, DURATION = 0.3 };
        static object Illust(string name, int x, int y) => new { TYPE = 0, IMAGE_NAME = name, EFFECT = 2, DURATION = 0.3, POS_X = x, POS_Y = y };
        var text = string.Concat(Enumerable.Repeat("The street lights came on one by one while we walked, and neither of us said a word. ", 3));
        var line = new
        {
            INDEX = 1,
            BG = new { IMAGE_NAME = "demo_street", EFFECT = 8, DURATION = -1.0, VALUE = 1.5 },
            CHARACTER = new[] { Character(21, 1), Character(23, 0), Character(22, 2) },
            ILLUST = new[] { Illust("demo_letter", -120, 220), Illust("demo_tea", 120, -60) },
            // Half speed: the line types for the whole run.
            SCRIPT = new { NAME_CODE = 21, TYPE = 0, SELECT_TYPE = 0, SPEED = 0.5, ENGLISH = text },
        };
        return JsonSerializer.Serialize(new object[] { line, new { INDEX = 2, SCRIPT = new { NAME_CODE = 0, TYPE = 2, ENGLISH = "The end." } } });
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        m_Script = Path.Combine(Path.GetTempPath(), $"brindle-busy-line-{Environment.ProcessId}.json");
        File.WriteAllText(m_Script, BusyLine());
        Start();
    }

    private void Start()
    {
        m_Host?.Dispose();
        EngineHost.ResetAll();
        m_Host = new EngineHost(new HeadlessBackend());
        if (!StoryPreview.Start(m_Script, null, "English")) throw new InvalidOperationException("the busy line did not start");
        // Pictures loaded, fades over: what is left is the zoom, the overlays and the typing.
        for (int i = 0; i < 90; i++) m_Host.RunFrame(1f / 60f);
        if (StoryPreviewPlayer.Instance.m_Script?.IsEnableDirection() != true) throw new InvalidOperationException("the line is not typing");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        EngineHost.ResetAll();
        File.Delete(m_Script);
    }

    [IterationSetup]
    public void Restart() => Start();

    [Benchmark]
    [InvocationCount(1)]
    public void TenSecondsOfStory()
    {
        for (int f = 0; f < kFRAMES; f++) m_Host.RunFrame(1f / 60f);
    }
}
