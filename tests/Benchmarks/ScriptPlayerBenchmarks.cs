using BenchmarkDotNet.Attributes;
using Brindle;
using Engine;
using Engine.Backends;

/// <summary>
/// The player's skip over one long episode without a choice: every line is looked up by number and merged,
/// and the last one is handed to the layers.
/// </summary>
[MemoryDiagnoser]
public class ScriptPlayerBenchmarks
{
    public const int kLINES = 5000;

    private EngineHost? m_Host;
    private BenchPlayer m_Player = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.ResetAll();
        m_Host = new EngineHost(new HeadlessBackend());
        m_Player = BenchPlayer.Instance;
        var lines = new List<VNStoryData>(kLINES);
        for (int i = 1; i <= kLINES; i++)
        {
            var line = new VNStoryData { INDEX = i };
            line.SCRIPT.ENGLISH = $"line {i}";
            if (i % 50 == 0) line.SOUND.BGM = $"music {i}";
            if (i % 70 == 0) line.BG.IMAGE_NAME = $"bg {i}";
            lines.Add(line);
        }
        m_Player.SetEpisodeData(lines);
        m_Player.Play(BenchPlayer.kSCRIPT_TYPE.Script);
        m_Player.Skip();
        if (m_Player.GetCurrentIndex() != kLINES) throw new InvalidOperationException("the skip did not reach the last line");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineHost.ResetAll();
        m_Host?.Dispose();
    }

    [Benchmark]
    public int SkipAcrossEpisode()
    {
        m_Player.Rewind();
        m_Player.Skip();
        return m_Player.GetCurrentIndex();
    }

    public sealed class BenchPlayer : VNScriptManager<BenchPlayer>
    {
        public override void UpdateApplicationFocus(bool active) { }
        public override void FinishEpisode(VNStoryData.kESCAPE escapeType, bool giveUp) { }
        public override void PlayBGM(VNSoundData data) { }
        public override void PlayEffect(VNSoundData data) { }
        public override void UpdateToNext() { }

        /// <summary>Back on line 1 without showing it again, so each round measures the skip alone.</summary>
        public void Rewind()
        {
            m_Index = 1;
            m_State = kSTATE.Talk;
            m_EscapeType = VNStoryData.kESCAPE.None;
        }
    }
}
