using System.Text.Json;
using ContentTools.Build;
using Xunit;

namespace ContentTools.Tests.Build;

public sealed class MergeSelectTests : IDisposable
{
    private readonly string m_Scripts = Path.Combine(Path.GetTempPath(), "merge-select-" + Guid.NewGuid().ToString("N"), "Scripts");

    public MergeSelectTests() => Directory.CreateDirectory(m_Scripts);

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(m_Scripts)!, recursive: true);

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(m_Scripts, name), text);

    private string Target => Path.Combine(m_Scripts, MergeSelect.kTARGET);

    private int Merge(out string errors)
    {
        var error = new StringWriter();
        int code = MergeSelect.Merge(m_Scripts, TextWriter.Null, error);
        errors = error.ToString();
        return code;
    }

    private long[] TargetIndices() =>
        JsonDocument.Parse(File.ReadAllText(Target)).RootElement.EnumerateArray().Select(r => r.GetProperty("SELECT_INDEX").GetInt64()).ToArray();

    [Fact]
    public void Rows_come_in_file_name_order_then_row_order_and_keep_every_field()
    {
        Write("_select_W2.json", """[{"GROUP_CODE": 2001, "SELECT_INDEX": 20012, "BUTTON_INDEX": 9}, {"GROUP_CODE": 2001, "SELECT_INDEX": 20011, "BUTTON_INDEX": 7}]""");
        Write("_select_W1.json", """[{"GROUP_CODE": 1001, "SELECT_INDEX": 10011, "BUTTON_INDEX": 4, "REWARD": [{"TYPE": 1, "ITEM_CODE": 2, "QTY": 10}]}]""");
        Write("SHOP.json", """[{"SELECT_INDEX": 1}]""");

        Assert.Equal(MergeSelect.kEXIT_DONE, Merge(out _));

        Assert.Equal([10011L, 20012L, 20011L], TargetIndices());
        var first = JsonDocument.Parse(File.ReadAllText(Target)).RootElement[0];
        Assert.Equal(10, first.GetProperty("REWARD")[0].GetProperty("QTY").GetInt32());
        Assert.Equal(5, File.ReadAllLines(Target).Length); // "[", one line per row, "]"
    }

    [Theory]
    [InlineData("""[{"SELECT_INDEX": 20011}, {"SELECT_INDEX": 10011}]""", "already used")]
    [InlineData("""[{"SELECT_INDEX": 20011}""", "not valid JSON")]
    [InlineData("""{"SELECT_INDEX": 20011}""", "not a JSON array")]
    [InlineData("""[{"GROUP_CODE": 2001}]""", "no whole-number SELECT_INDEX")]
    [InlineData("""[{"SELECT_INDEX": "20011"}]""", "no whole-number SELECT_INDEX")]
    [InlineData("""[7]""", "not an object")]
    public void A_faulty_source_leaves_the_table_as_it_was(string second, string reason)
    {
        Write(MergeSelect.kTARGET, "[]\n");
        Write("_select_W1.json", """[{"SELECT_INDEX": 10011}]""");
        Write("_select_W2.json", second);

        Assert.Equal(MergeSelect.kEXIT_FAULTS, Merge(out var errors));

        Assert.Contains(reason, errors);
        Assert.Contains("_select_W2.json", errors);
        Assert.Equal("[]\n", File.ReadAllText(Target));
    }

    [Fact]
    public void Without_sources_nothing_is_written()
    {
        Assert.Equal(MergeSelect.kEXIT_FAULTS, Merge(out var errors));
        Assert.Contains("no _select_", errors);
        Assert.False(File.Exists(Target));
    }
}
