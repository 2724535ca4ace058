/*
 * Times VNScriptReader.ReadStory on a generated episode and compares it with a plain
 * Utf8JsonReader pass over the same bytes. Setup builds the episode once through
 * ScriptLoadFixture, keeps it as a string and as UTF-8 bytes, and throws if the reader does not
 * give back the expected lines, so no benchmark runs on input that failed to load. The benchmarks
 * only read those two fields. The fixture writes its JSON by hand from a seeded random sequence,
 * so each run measures the same text.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Brindle;

/// <summary>
/// Reading one long episode: 5,000 lines with text in all eight languages (about 3 MB). The raw reader pass over
/// the same bytes is the floor that any field mapping sits on.
/// </summary>
[MemoryDiagnoser]
public class ScriptLoadBenchmarks
{
    private byte[] m_Utf8 = [];
    private string m_Text = string.Empty;

    /// <summary>
    /// Also the INDEX expected on the last line, because the fixture numbers its lines from 1.
    /// </summary>
    public const int kLINES = 5000;

    [GlobalSetup]
    public void Setup()
    {
        m_Text = ScriptLoadFixture.Episode(kLINES);
        m_Utf8 = Encoding.UTF8.GetBytes(m_Text);
        Console.WriteLine($"// episode: {kLINES} lines, {m_Utf8.Length / 1e6:F2} MB");
        var lines = VNScriptReader.ReadStory(m_Utf8, "bench.json");
        // The count is tested first, so lines[^1] is not evaluated on an empty list.
        if (lines.Count != kLINES || lines[^1].INDEX != kLINES) throw new InvalidOperationException("fixture did not read back");
    }

    [Benchmark(Baseline = true)]
    public int RawReaderPass()
    {
        var reader = new Utf8JsonReader(m_Utf8);
        int tokens = 0;
        while (reader.Read()) tokens++;
        // Returning the count gives the loop a result that is used, so the JIT cannot drop the
        // work.
        return tokens;
    }

    [Benchmark]
    public int ReadStoryFromBytes() => VNScriptReader.ReadStory(m_Utf8, "bench.json").Count;

    /// <summary>The path a text resource takes: the file's text as a string, encoded back to UTF-8 first.</summary>
    [Benchmark]
    public int ReadStoryFromString() => VNScriptReader.ReadStory(m_Text, "bench.json").Count;
}

internal static class ScriptLoadFixture
{
    /// <summary>
    /// The eight arrays run in parallel: the same position holds the same sentence in each
    /// language, and Episode relies on their equal length to keep a line's texts matched.
    /// </summary>
    private static readonly string[] s_Korean = ["오늘은 비가 내린다.", "{0}(이)가 조용히 웃었다.", "[b]정말?[/b] 그럴 리가 없어.", "우산 같이 쓸래?", "민준은 창밖을 오래 바라보았다."];
    private static readonly string[] s_English = ["It is raining today.", "{0} smiled quietly.", "[b]Really?[/b] That can't be.", "Shall we share the umbrella?", "Minjun looked out of the window for a long time."];
    private static readonly string[] s_German = ["Heute regnet es.", "{0} lächelte leise.", "[b]Wirklich?[/b] Das kann nicht sein.", "Wollen wir den Schirm teilen?", "Minjun sah lange aus dem Fenster."];
    private static readonly string[] s_French = ["Il pleut aujourd'hui.", "{0} sourit doucement.", "[b]Vraiment ?[/b] Ce n'est pas possible.", "On partage le parapluie ?", "Minjun regarda longtemps par la fenêtre."];
    private static readonly string[] s_Spanish = ["Hoy llueve.", "{0} sonrió en silencio.", "[b]¿De verdad?[/b] No puede ser.", "¿Compartimos el paraguas?", "Minjun miró por la ventana durante mucho tiempo."];
    private static readonly string[] s_Portuguese = ["Hoje está chovendo.", "{0} sorriu em silêncio.", "[b]Sério?[/b] Não pode ser.", "Vamos dividir o guarda-chuva?", "Minjun olhou pela janela por muito tempo."];
    private static readonly string[] s_Indonesian = ["Hari ini hujan.", "{0} tersenyum pelan.", "[b]Sungguh?[/b] Tidak mungkin.", "Mau berbagi payung?", "Minjun menatap ke luar jendela lama sekali."];
    private static readonly string[] s_Turkish = ["Bugün yağmur yağıyor.", "{0} sessizce gülümsedi.", "[b]Gerçekten mi?[/b] Olamaz.", "Şemsiyeyi paylaşalım mı?", "Minjun uzun süre pencereden dışarı baktı."];

    /// <summary>A deterministic episode shaped like the writers' exports: every line has sound, background and text.</summary>
    public static string Episode(int lines)
    {
        // The fixed seed makes the draws repeatable, and their order is part of the fixture: one
        // more or one fewer Next call changes the values drawn after it.
        var random = new Random(20240611);
        var sb = new StringBuilder(lines * 700);
        sb.Append("[\n");
        for (int i = 1; i <= lines; i++)
        {
            int t = random.Next(s_English.Length);
            string Pick(string[] texts) => JsonEncodedText.Encode(texts[(t + i) % texts.Length], JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString();
            sb.Append("{\"INDEX\":").Append(i)
              .Append(",\"SOUND\":{\"BGM\":\"").Append(i % 50 == 1 ? "bgm_rain" : "").Append("\",\"SFX\":\"").Append(i % 7 == 0 ? "sfx_door" : "")
              .Append("\",\"VOICE\":\"").Append(random.Next(3) == 0 ? $"v_{i:D5}" : "").Append("\"}")
              .Append(",\"VIB\":").Append(i % 97 == 0 ? 1 : 0)
              .Append(",\"BG\":{\"IMAGE_NAME\":\"").Append(i % 40 == 1 ? "bg_park_night" : "").Append("\",\"EFFECT\":").Append(i % 40 == 1 ? 2 : 0)
              .Append(",\"DURATION\":").Append(i % 40 == 1 ? "1.5" : "0").Append(",\"VALUE\":0}");
            // CHARACTER takes two shapes, an array of two records on every third line and a single
            // object on the others, so the reader meets both. The second record of the array also
            // leaves out several fields.
            if (i % 3 == 0)
                sb.Append(",\"CHARACTER\":[{\"CODE\":").Append(1 + random.Next(6)).Append(",\"BODY\":1,\"FACE\":").Append(random.Next(9))
                  .Append(",\"MOUTH\":false,\"EMOTION\":0,\"EFFECT\":0,\"POSITION\":1,\"DURATION\":0}, {\"CODE\":")
                  .Append(1 + random.Next(6)).Append(",\"BODY\":2,\"FACE\":3,\"MOUTH\":true,\"POSITION\":2}]");
            else
                sb.Append(",\"CHARACTER\":{\"CODE\":").Append(1 + random.Next(6)).Append(",\"BODY\":1,\"FACE\":").Append(random.Next(9)).Append(",\"POSITION\":0}");
            if (i % 25 == 0) sb.Append(",\"ILLUST\":[{\"TYPE\":0,\"IMAGE_NAME\":\"cg_").Append(i / 25).Append("\",\"EFFECT\":2,\"DURATION\":1,\"POS_X\":0,\"POS_Y\":0}]");
            sb.Append(",\"SCRIPT\":{\"SPEED\":0,\"SELECT_TYPE\":0,\"NAME_CODE\":").Append(1000 + random.Next(8))
              .Append(",\"FACE_CHIP\":0,\"AUTO\":false,\"TYPE\":0")
              .Append(",\"KOREAN\":\"").Append(Pick(s_Korean)).Append("\",\"ENGLISH\":\"").Append(Pick(s_English))
              .Append("\",\"GERMAN\":\"").Append(Pick(s_German)).Append("\",\"FRENCH\":\"").Append(Pick(s_French))
              .Append("\",\"SPANISH\":\"").Append(Pick(s_Spanish)).Append("\",\"PORTUGUESE\":\"").Append(Pick(s_Portuguese))
              .Append("\",\"INDONESIAN\":\"").Append(Pick(s_Indonesian)).Append("\",\"TURKISH\":\"").Append(Pick(s_Turkish)).Append("\"}")
              .Append(",\"SCREEN_EFFECT\":{\"IMAGE_NAME\":\"\",\"EFFECT\":").Append(i % 60 == 0 ? 21 : 0).Append(",\"DURATION\":0}");
            // Choices, inferences and rewards are rare; the export leaves their records out elsewhere.
            if (i % 200 == 0) sb.Append(",\"SELECT\":{\"GROUP_CODE\":").Append(i / 200).Append(",\"TIME_LIMIT\":0}");
            if (i % 500 == 0) sb.Append(",\"INFERENCE\":{\"GROUP_CODE\":").Append(i / 500).Append(",\"IMAGE_NAME\":\"inf_desk\",\"TIME_LIMIT\":0}");
            if (i % 250 == 0) sb.Append(",\"REWARD\":{\"TYPE\":1,\"ITEM_CODE\":3,\"QTY\":5}");
            // Only the last line gets ESCAPE 1, and it takes no comma, since JSON allows none
            // before the closing bracket.
            sb.Append(",\"ESCAPE\":").Append(i == lines ? 1 : 0).Append('}').Append(i < lines ? ",\n" : "\n");
        }
        sb.Append("]\n");
        return sb.ToString();
    }
}
