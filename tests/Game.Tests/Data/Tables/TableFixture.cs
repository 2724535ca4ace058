/*
 * Wires a TableManager to plain fields and lists, so a test sets its inputs and reads back its log
 * lines and store questions. The delegates read the fields on each call, so a value changed after
 * construction counts from the next question on. Construction loads nothing: a test calls Load, or
 * changes more on Manager first and then loads by itself.
 */
namespace Game.Tests.Data.Tables;

/// <summary>A table manager fed from in-memory table files, with its clock, review flag and store limits in hand.</summary>
internal sealed class TableFixture
{
    public readonly Dictionary<string, string> Files = new();
    public readonly List<string> Log = new();
    public long ServerTime;
    public long LocalServerTime;
    public bool Review;
    public Func<string, int, int, long, bool> CanBuy = static (_, _, _, _) => true;
    public readonly List<(string Pid, int Max, int Daily, long Time)> StoreQuestions = new();

    public TableManager Manager { get; }

    public TableFixture(params (string Path, string Json)[] files)
    {
        foreach (var (path, json) in files) Files[path] = json;
        Manager = new TableManager
        {
            m_TableSource = path => Files.TryGetValue(path, out var json) ? json : null,
            m_Log = Log.Add,
            m_ServerTime = () => ServerTime,
            m_LocalServerTime = () => LocalServerTime,
            m_IsReviewVersion = () => Review,
            m_IsValidProduct = (pid, max, daily, time) =>
            {
                // Noted before CanBuy runs, so the question stays recorded whatever the answer.
                StoreQuestions.Add((pid, max, daily, time));
                return CanBuy(pid, max, daily, time);
            },
            m_TextSource = code => code == 0 ? string.Empty : $"T{code}",
        };
    }

    public TableFixture Load()
    {
        Manager.LoadTables();
        return this;
    }
}
