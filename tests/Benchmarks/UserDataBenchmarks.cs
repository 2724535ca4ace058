using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;

/// <summary>
/// Every server answer patches the player's data, and sign-in reads all of it. The sign-in answer is that of a
/// well-advanced player (500 items, 200 clears, 100 mails; aim: under 2 ms); the answer is a typical story clear
/// (a few items, one clear, favor, a mail taken; aim: under 0.1 ms).
/// </summary>
[MemoryDiagnoser]
public class UserDataBenchmarks
{
    private JsonNode m_SignIn = null!;
    private JsonNode m_Answer = null!;
    private UserDataModel m_Model = null!;

    [GlobalSetup]
    public void Setup()
    {
        var json = new StringBuilder("{ \"NAME\": \"Mina\", \"MISSION\": { \"INDEX\": 3 }, \"ITEM\": {");
        for (int i = 0; i < 500; i++) json.Append(i == 0 ? "" : ",").Append($"\"{5000 + i}\": {{ \"ITEM_CODE\": {5000 + i}, \"QTY\": {i}, \"DT\": 1700000000000 }}");
        json.Append("}, \"STORY\": { \"ROUND\": 1, \"SCENE_NUMBER\": 120, \"CLEAR\": {");
        for (int i = 0; i < 200; i++) json.Append(i == 0 ? "" : ",").Append($"\"{1000 + i}\": {{ \"INDEX\": {1000 + i}, \"ROUND\": 1, \"SELECT\": {{ \"{i}1\": 1, \"{i}2\": 1 }} }}");
        json.Append("}, \"FAVOR\": { \"2\": { \"QTY\": 50 }, \"3\": { \"QTY\": 70 } } }, \"MAIL\": {");
        for (int i = 0; i < 100; i++) json.Append(i == 0 ? "" : ",").Append($"\"{900 + i}\": {{ \"TYPE\": 1, \"LOCALIZATION\": [ {{ \"LANGUAGE\": \"English\", \"TITLE\": \"Hello\" }} ], \"REWARD\": {{ \"200\": {{ \"ITEM_CODE\": 200, \"QTY\": 10 }} }} }}");
        json.Append("} }");
        m_SignIn = JsonNode.Parse(json.ToString())!;
        m_Answer = JsonNode.Parse("""
            { "ITEM": { "200": { "ITEM_CODE": 200, "QTY": 90 }, "5150": { "QTY": 3 } },
              "STORY": { "CLEAR": { "1199": { "ROUND": 1, "SELECT": { "7": 1 } } }, "FAVOR": { "2": { "QTY": 55 } }, "SCENE_NUMBER": 121 },
              "MAIL": { "950": null }, "DT": 1700000000500 }
            """)!;
        m_Model = new UserDataModel();
        // A sign-in the reader turned away would measure only the rejection.
        if (!m_Model.SetUserData(m_SignIn)) throw new InvalidOperationException("the sign-in answer does not fit");
        var user = m_Model.m_UserData!;
        if (user.ITEM.Count != 500 || user.STORY.CLEAR.Count != 200 || user.MAIL.Count != 100)
            throw new InvalidOperationException("the sign-in answer is not the advanced player's");
        if (!m_Model.ApplyAnswer(m_Answer)) throw new InvalidOperationException("the answer does not fit");
    }

    [Benchmark]
    public bool SignIn() => m_Model.SetUserData(m_SignIn);

    [Benchmark]
    public bool Answer() => m_Model.ApplyAnswer(m_Answer);
}
