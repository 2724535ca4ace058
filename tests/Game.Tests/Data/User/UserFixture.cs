/*
 * Gives user data tests a UserDataModel cut off from the real game. UserFixture builds the model,
 * wires its services, clock, time zone, tables and log to things the test holds, and signs in with
 * the given JSON. RecordingServices stands on the other side, writing notifications down as text
 * and answering the model's questions from plain fields. A test then changes Now, Tables or the
 * service fields, calls Apply, and reads Calls, Log or Snapshot.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Tests.Data.Tables;
using Xunit;

namespace Game.Tests.Data.User;

/// <summary>What the user data told the rest of the game, in order.</summary>
internal sealed class RecordingServices : UserDataServices
{
    public readonly List<string> Calls = new();
    public readonly List<(string Product, string Transaction, long Time)> Receipts = new();
    public bool StoreAccepts = true;
    public DirectionData? CurrentDirection;
    public bool DirectionCondition;

    public override void ClearReceipts() { Calls.Add("ClearReceipts"); Receipts.Clear(); }
    public override void AddReceipt(string productId, string transactionId, long time)
    {
        Calls.Add($"AddReceipt {productId} {transactionId} {time}");
        Receipts.Add((productId, transactionId, time));
    }
    public override bool IsValidProduct(string productId, int maxPurchase, int dailyMaxPurchase, long currentTime)
    {
        Calls.Add($"IsValidProduct {productId} {maxPurchase} {dailyMaxPurchase} {currentTime}");
        return StoreAccepts;
    }
    /// <summary>
    /// Distinct products in the order they were first added, so two receipts for one product give
    /// one entry; unlike the store calls above, this read leaves no line in Calls.
    /// </summary>
    public override IEnumerable<string> GetPurchasedID() => Receipts.Select(r => r.Product).Distinct();
    public override void SetAdRemove(bool isRemove) => Calls.Add($"SetAdRemove {isRemove}");
    public override void UpdateItem(int itemCode) => Calls.Add($"UpdateItem {itemCode}");
    public override void UpdateNewMail() => Calls.Add("UpdateNewMail");
    public override void UpdateIllust() => Calls.Add("UpdateIllust");
    public override DirectionData? GetCurrentDirection() => CurrentDirection;
    public override bool IsDirectionCondition(DirectionData direction) => DirectionCondition;
}

/// <summary>A user data model with its clock, time zone, tables and the rest of the game in hand.</summary>
internal sealed class UserFixture
{
    public readonly RecordingServices Services = new();
    public readonly List<string> Log = new();
    public long Now = 1_700_000_000_000;
    public TableFixture? Tables;
    public UserDataModel Model { get; }

    public UserFixture(string? signIn = "{}", TimeZoneInfo? zone = null)
    {
        // Clock and tables are lambdas over Now and Tables, so a value set after construction is
        // what the model reads next. Passing them by value would freeze both at sign-in.
        Model = new UserDataModel
        {
            m_Services = Services,
            m_CurrentTime = () => Now,
            m_TimeZone = zone ?? TimeZoneInfo.Utc,
            m_Tables = () => Tables?.Manager,
            m_Log = Log.Add,
        };
        // A null signIn leaves the model without data, for tests that sign in themselves; User
        // must not be read before that.
        if (signIn != null) Assert.True(Model.SetUserData(Node(signIn)));
        // Drops what sign-in itself reported, so a test sees just the calls it causes. Receipts is
        // left as sign-in filled it.
        Services.Calls.Clear();
        Log.Clear();
    }

    public UserFixture WithTables(params (string Path, string Json)[] files)
    {
        Tables = new TableFixture(files).Load();
        return this;
    }

    public UserData User => Model.m_UserData!;

    public static JsonNode Node(string json) => JsonNode.Parse(json)!;

    public bool Apply(string answer) => Model.ApplyAnswer(Node(answer));

    /// <summary>
    /// System.Text.Json skips public fields by default; without this option Snapshot would miss
    /// changes to them.
    /// </summary>
    private static readonly JsonSerializerOptions s_Options = new() { IncludeFields = true };

    /// <summary>The whole record as text, to see that nothing changed.</summary>
    public string Snapshot() =>
        JsonSerializer.Serialize(User, s_Options) + "|" + string.Join(",", Model.m_ListOfNewIllust);
}
