using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>
/// Field maps of every table record, generated at build time: no reflection when the tables load, and the same
/// maps on the game server. Keys match the field names exactly (case-sensitive); unknown keys are passed over.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    AllowTrailingCommas = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    Converters = [typeof(TableWholeInt32Converter), typeof(TableWholeInt64Converter)])]
[JsonSerializable(typeof(CharacterData))]
[JsonSerializable(typeof(MissionData))]
[JsonSerializable(typeof(ValueData))]
[JsonSerializable(typeof(ItemData))]
[JsonSerializable(typeof(ShopData))]
[JsonSerializable(typeof(TutorialData))]
[JsonSerializable(typeof(CurrencySaleData))]
[JsonSerializable(typeof(DirectionData))]
[JsonSerializable(typeof(EndingCreditData))]
[JsonSerializable(typeof(GalleryData))]
[JsonSerializable(typeof(AttendanceData))]
[JsonSerializable(typeof(ItemQtyData))]
// Nested enumerations share the name kTYPE; each needs a name of its own in the generated maps.
[JsonSerializable(typeof(ItemData.kTYPE), TypeInfoPropertyName = "ItemDataType")]
[JsonSerializable(typeof(ShopData.kTYPE), TypeInfoPropertyName = "ShopDataType")]
[JsonSerializable(typeof(ShopIfData.kTYPE), TypeInfoPropertyName = "ShopIfDataType")]
[JsonSerializable(typeof(ShopBonusData.kTYPE), TypeInfoPropertyName = "ShopBonusDataType")]
[JsonSerializable(typeof(CurrencyActionData.kTYPE), TypeInfoPropertyName = "CurrencyActionDataType")]
[JsonSerializable(typeof(DirectionData.kTYPE), TypeInfoPropertyName = "DirectionDataType")]
[JsonSerializable(typeof(IfData.kTYPE), TypeInfoPropertyName = "IfDataType")]
[JsonSerializable(typeof(EndingCreditData.kTYPE), TypeInfoPropertyName = "EndingCreditDataType")]
internal sealed partial class TableJsonContext : JsonSerializerContext
{
}

/// <summary>
/// Spreadsheet exports write 3 as 3.0; that is still the whole number 3. Anything with a fraction or outside the
/// range is a broken row.
/// </summary>
internal sealed class TableWholeInt32Converter : JsonConverter<int>
{
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected a number, found {reader.TokenType}");
        if (reader.TryGetInt32(out var value)) return value;
        if (reader.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        throw new JsonException("expected a whole number in the int range");
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

internal sealed class TableWholeInt64Converter : JsonConverter<long>
{
    // Doubles hold every whole number exactly up to 2^53, far past any epoch millisecond the tables carry.
    private const double kEXACT_LIMIT = 9007199254740992d;

    public override long Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException($"expected a number, found {reader.TokenType}");
        if (reader.TryGetInt64(out var value)) return value;
        if (reader.TryGetDouble(out var d) && d == Math.Floor(d) && Math.Abs(d) <= kEXACT_LIMIT) return (long)d;
        throw new JsonException("expected a whole number in the long range");
    }

    public override void Write(Utf8JsonWriter writer, long value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
