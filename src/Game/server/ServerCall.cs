using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// The hand-over record of one server call. The back end's completion (a worker thread) is its only writer: it
/// stores the outcome and then raises <see cref="IsDone"/> with release ordering. The main thread's polling
/// routine is its only reader and checks the flag with acquire ordering before it reads anything else. The
/// completion never touches game state.
/// </summary>
public sealed class ServerCall
{
    public readonly string m_Function;
    private readonly bool m_ParseAnswer;
    private string? m_Text;
    private JsonObject? m_Answer;
    private bool m_IsError;
    private string m_Problem = string.Empty;
    private int m_Done;

    /// <param name="parseAnswer">Whether the answer string is JSON text to be parsed into an object.</param>
    public ServerCall(string function, bool parseAnswer)
    {
        m_Function = function;
        m_ParseAnswer = parseAnswer;
    }

    public bool IsDone => Volatile.Read(ref m_Done) == 1;

    // Read only after IsDone said true.
    public bool IsError => m_IsError;
    public string? Text => m_Text;
    public JsonObject? Answer => m_Answer;
    /// <summary>Why the call failed, for the main thread to log; empty on success.</summary>
    public string Problem => m_Problem;

    /// <summary>Starts the call and records its outcome when the task completes, on whatever thread that is.</summary>
    public void Start(Func<Task<BackendResult<string>>> call)
    {
        Task<BackendResult<string>> task;
        try { task = call(); }
        catch (Exception e) { Complete(null, null, $"the call could not start ({e.GetType().Name})"); return; }
        task.ContinueWith(static (t, state) => ((ServerCall)state!).Complete(t), this,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Complete(Task<BackendResult<string>> task)
    {
        if (task.IsCanceled) { Complete(null, null, "cancelled"); return; }
        if (task.IsFaulted) { Complete(null, null, $"faulted ({task.Exception?.InnerException?.GetType().Name})"); return; }
        var result = task.Result;
        if (!result.IsSuccess) { Complete(null, null, result.Error!.ToString()); return; }
        var text = result.Value ?? string.Empty;
        if (!m_ParseAnswer) { Complete(text, null, string.Empty); return; }
        if (string.IsNullOrWhiteSpace(text)) { Complete(null, null, "the answer is empty"); return; }
        JsonNode? node;
        try { node = JsonNode.Parse(text); }
        catch (JsonException) { Complete(null, null, "the answer is not JSON"); return; }
        if (node is not JsonObject obj) { Complete(null, null, "the answer is not a JSON object"); return; }
        Complete(text, obj, string.Empty);
    }

    private void Complete(string? text, JsonObject? answer, string problem)
    {
        m_Text = text;
        m_Answer = answer;
        m_IsError = problem.Length > 0;
        m_Problem = problem;
        Volatile.Write(ref m_Done, 1);
    }
}
