/*
 * Fills choice-button and inference-area records from JSON, one property at a time. VNScriptReader
 * creates an empty record per array element and hands it to ReadSelect or ReadInference with the
 * shared reader; ReadSelect passes ReadPay and ReadIf on for its nested values and borrows
 * VNStoryDataReader.ReadReward. Results go straight into the record passed in, and a key missing
 * from the JSON leaves its field untouched.
 */
using System.Text.Json;

namespace Brindle;

/// <summary>Field mapping of the choice table and of inference areas.</summary>
internal static class VNSelectDataReader
{
    /// <summary>
    /// PAY, IF and REWARD are filled in place: the containers VNSelectData created are passed by
    /// value, so the helpers cannot swap them for others.
    /// </summary>
    public static void ReadSelect(ref Utf8JsonReader r, VNReadContext c, VNSelectData d)
    {
        while (VNJsonField.NextProperty(ref r))
        {
            if (r.ValueTextEquals("GROUP_CODE"u8)) VNJsonField.Int(ref r, c, "GROUP_CODE", ref d.GROUP_CODE);
            else if (r.ValueTextEquals("SELECT_INDEX"u8)) VNJsonField.Int(ref r, c, "SELECT_INDEX", ref d.SELECT_INDEX);
            else if (r.ValueTextEquals("BUTTON_INDEX"u8)) VNJsonField.Int(ref r, c, "BUTTON_INDEX", ref d.BUTTON_INDEX);
            else if (r.ValueTextEquals("AD"u8)) VNJsonField.Bool(ref r, c, "AD", ref d.AD);
            else if (r.ValueTextEquals("OR"u8)) VNJsonField.Bool(ref r, c, "OR", ref d.OR);
            else if (r.ValueTextEquals("IF"u8)) VNJsonField.ObjectList(ref r, c, "IF", d.IF, ReadIf);
            else if (r.ValueTextEquals("PAY"u8)) VNJsonField.Object(ref r, c, "PAY", d.PAY, ReadPay);
            else if (r.ValueTextEquals("REWARD"u8)) VNJsonField.ObjectList(ref r, c, "REWARD", d.REWARD, VNStoryDataReader.ReadReward);
            else VNJsonField.Skip(ref r);
        }
    }

    /// <summary>
    /// A button without PAY, or with an empty one, keeps both fields at 0 and is therefore free.
    /// </summary>
    public static void ReadPay(ref Utf8JsonReader r, VNReadContext c, VNSelectPayData d)
    {
        while (VNJsonField.NextProperty(ref r))
        {
            if (r.ValueTextEquals("NEED_INDEX"u8)) VNJsonField.Int(ref r, c, "NEED_INDEX", ref d.NEED_INDEX);
            else if (r.ValueTextEquals("NEED_QTY"u8)) VNJsonField.Int(ref r, c, "NEED_QTY", ref d.NEED_QTY);
            else VNJsonField.Skip(ref r);
        }
    }

    /// <summary>
    /// Runs once per object in the IF list; a fault in the second entry's quantity is located as
    /// IF[1].NEED_QTY.
    /// </summary>
    public static void ReadIf(ref Utf8JsonReader r, VNReadContext c, VNIfData d)
    {
        while (VNJsonField.NextProperty(ref r))
        {
            if (r.ValueTextEquals("NEED_TYPE"u8)) VNJsonField.Int(ref r, c, "NEED_TYPE", ref d.NEED_TYPE);
            else if (r.ValueTextEquals("NEED_INDEX"u8)) VNJsonField.Int(ref r, c, "NEED_INDEX", ref d.NEED_INDEX);
            else if (r.ValueTextEquals("NEED_QTY"u8)) VNJsonField.Int(ref r, c, "NEED_QTY", ref d.NEED_QTY);
            else VNJsonField.Skip(ref r);
        }
    }

    /// <summary>
    /// Serves as a top-level element reader, so its keys are reported without a parent prefix, for
    /// example just WIDTH.
    /// </summary>
    public static void ReadInference(ref Utf8JsonReader r, VNReadContext c, VNInferenceData d)
    {
        while (VNJsonField.NextProperty(ref r))
        {
            if (r.ValueTextEquals("GROUP_CODE"u8)) VNJsonField.Int(ref r, c, "GROUP_CODE", ref d.GROUP_CODE);
            else if (r.ValueTextEquals("INDEX"u8)) VNJsonField.Int(ref r, c, "INDEX", ref d.INDEX);
            else if (r.ValueTextEquals("X"u8)) VNJsonField.Int(ref r, c, "X", ref d.X);
            else if (r.ValueTextEquals("Y"u8)) VNJsonField.Int(ref r, c, "Y", ref d.Y);
            else if (r.ValueTextEquals("WIDTH"u8)) VNJsonField.Int(ref r, c, "WIDTH", ref d.WIDTH);
            else if (r.ValueTextEquals("HEIGHT"u8)) VNJsonField.Int(ref r, c, "HEIGHT", ref d.HEIGHT);
            else VNJsonField.Skip(ref r);
        }
    }
}
