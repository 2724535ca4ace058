using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Brindle;

/// <summary>Reads the value of one record field into an existing record.</summary>
internal delegate void VNRecordReader<in T>(ref Utf8JsonReader reader, VNReadContext context, T record);

/// <summary>
/// Typed reads of one field value. Each is called with the reader on the property name and leaves it on the last
/// token of the value. A value of the wrong kind is reported and skipped and the field keeps what it had; null
/// counts as absent.
/// </summary>
internal static class VNJsonField
{
    public static void Int(ref Utf8JsonReader reader, VNReadContext context, string key, ref int field)
    {
        reader.Read();
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                if (reader.TryGetInt32(out var value)) { field = value; return; }
                // Spreadsheet exports write 3 as 3.0; anything not a whole int32 is a real fault.
                if (reader.TryGetDouble(out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                {
                    field = (int)d;
                    return;
                }
                context.Warn(key, "expected a whole number in the int range; default kept");
                return;
            case JsonTokenType.Null:
                return;
            default:
                context.WrongType(ref reader, key, "a number");
                return;
        }
    }

    /// <summary>Enumerations are written as their integer values; values without a name are kept as they are.</summary>
    public static void Enum<T>(ref Utf8JsonReader reader, VNReadContext context, string key, ref T field)
        where T : struct, System.Enum
    {
        Int(ref reader, context, key, ref Unsafe.As<T, int>(ref field));
    }

    public static void Float(ref Utf8JsonReader reader, VNReadContext context, string key, ref float field)
    {
        reader.Read();
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                if (reader.TryGetSingle(out var value) && float.IsFinite(value)) field = value;
                else context.Warn(key, "number out of range; default kept");
                return;
            case JsonTokenType.Null:
                return;
            default:
                context.WrongType(ref reader, key, "a number");
                return;
        }
    }

    public static void Bool(ref Utf8JsonReader reader, VNReadContext context, string key, ref bool field)
    {
        reader.Read();
        switch (reader.TokenType)
        {
            case JsonTokenType.True: field = true; return;
            case JsonTokenType.False: field = false; return;
            case JsonTokenType.Null: return;
            default: context.WrongType(ref reader, key, "true or false"); return;
        }
    }

    public static void String(ref Utf8JsonReader reader, VNReadContext context, string key, ref string field)
    {
        reader.Read();
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                field = reader.GetString() ?? string.Empty;
                return;
            case JsonTokenType.Number:
                // Sound names like "1" (fade out) come from spreadsheets as bare numbers; keep them as written.
                field = Encoding.UTF8.GetString(reader.ValueSpan);
                return;
            case JsonTokenType.Null:
                return;
            default:
                context.WrongType(ref reader, key, "a string");
                return;
        }
    }

    /// <summary>A nested record: read into the record that is already there.</summary>
    public static void Object<T>(ref Utf8JsonReader reader, VNReadContext context, string key, T record,
        VNRecordReader<T> read)
    {
        reader.Read();
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                context.Enter(key);
                read(ref reader, context, record);
                context.Leave();
                return;
            case JsonTokenType.Null:
                return;
            default:
                context.WrongType(ref reader, key, "an object");
                return;
        }
    }

    /// <summary>A list of records, written either as one object or as an array of objects.</summary>
    public static void ObjectList<T>(ref Utf8JsonReader reader, VNReadContext context, string key, List<T> list,
        VNRecordReader<T> read) where T : new()
    {
        reader.Read();
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                list.Clear();
                list.Add(ReadItem(ref reader, context, key, 0, read));
                return;
            case JsonTokenType.StartArray:
                list.Clear();
                int index = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType == JsonTokenType.StartObject)
                        list.Add(ReadItem(ref reader, context, key, index, read));
                    else
                        context.WrongType(ref reader, $"{key}[{index}]", "an object");
                    index++;
                }
                return;
            case JsonTokenType.Null:
                return;
            default:
                context.WrongType(ref reader, key, "an object or an array of objects");
                return;
        }
    }

    private static T ReadItem<T>(ref Utf8JsonReader reader, VNReadContext context, string key, int index,
        VNRecordReader<T> read) where T : new()
    {
        var item = new T();
        context.Enter(key, index);
        read(ref reader, context, item);
        context.Leave();
        return item;
    }

    /// <summary>A key that names no field: its value is passed over.</summary>
    public static void Skip(ref Utf8JsonReader reader)
    {
        reader.Read();
        reader.Skip();
    }

    /// <summary>True while the reader stands on another property of the current object.</summary>
    public static bool NextProperty(ref Utf8JsonReader reader) =>
        reader.Read() && reader.TokenType == JsonTokenType.PropertyName;
}
