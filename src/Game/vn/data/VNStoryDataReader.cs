/*
 * Turns the JSON object of one episode line into a VNStoryData, using a loop of the same shape for
 * the line and for each nested record. VNScriptReader calls ReadLine, which matches each key and
 * passes the value to a VNJsonField helper; for a nested record it also passes the method that
 * maps that record. The reader and the VNReadContext are shared through all of these calls, so the
 * position moves forward only and a warning can name the element and key. Keys may come in any
 * order, and an absent one leaves the field as the record was constructed.
 */
using System.Text.Json;

namespace Brindle;

/// <summary>
/// Field mapping of an episode line and its nested records, written out by hand: one pass over the bytes, no
/// reflection, and a key that names no field is passed over.
/// </summary>
internal static class VNStoryDataReader
{
    /// <summary>
    /// The reader is a struct and goes by ref all the way down; a copy would advance alone and
    /// leave the caller at the old position. Malformed JSON raises JsonException through this
    /// method: an array read then drops the half-filled line, while the single-line
    /// VNScriptReader.ReadLine returns it with what was set so far.
    /// </summary>
    public static void ReadLine(ref Utf8JsonReader r, VNReadContext c, VNStoryData d)
    {
        // Each turn must begin on a property name, so the branch taken has to consume the whole
        // value, nested objects included. That is why unknown keys go to Skip rather than being
        // ignored.
        while (VNJsonField.NextProperty(ref r))
        {
            // The else chain matters: once a helper has run, the reader is past the name, and
            // another comparison would test the wrong token. The comparison is case-sensitive, so
            // "index" is skipped. The name is written twice, as bytes to match and as text for
            // warnings, and both must agree. Nested records may not contain further ones without
            // changing VNReadContext, which remembers a single parent.
            if (r.ValueTextEquals("INDEX"u8)) VNJsonField.Int(ref r, c, "INDEX", ref d.INDEX);
            else if (r.ValueTextEquals("SCRIPT"u8)) VNJsonField.Object(ref r, c, "SCRIPT", d.SCRIPT, ReadScript);
            else if (r.ValueTextEquals("CHARACTER"u8)) VNJsonField.ObjectList(ref r, c, "CHARACTER", d.CHARACTER, ReadCharacter);
            else if (r.ValueTextEquals("SOUND"u8)) VNJsonField.Object(ref r, c, "SOUND", d.SOUND, ReadSound);
            else if (r.ValueTextEquals("BG"u8)) VNJsonField.Object(ref r, c, "BG", d.BG, ReadBackground);
            else if (r.ValueTextEquals("ILLUST"u8)) VNJsonField.ObjectList(ref r, c, "ILLUST", d.ILLUST, ReadIllust);
            else if (r.ValueTextEquals("SCREEN_EFFECT"u8)) VNJsonField.Object(ref r, c, "SCREEN_EFFECT", d.SCREEN_EFFECT, ReadScreen);
            else if (r.ValueTextEquals("SELECT"u8)) VNJsonField.Object(ref r, c, "SELECT", d.SELECT, ReadStorySelect);
            else if (r.ValueTextEquals("INFERENCE"u8)) VNJsonField.Object(ref r, c, "INFERENCE", d.INFERENCE, ReadStoryInference);
            else if (r.ValueTextEquals("REWARD"u8)) VNJsonField.Object(ref r, c, "REWARD", d.REWARD, ReadReward);
            else if (r.ValueTextEquals("VIB"u8)) VNJsonField.Int(ref r, c, "VIB", ref d.VIB);
            else if (r.ValueTextEquals("ESCAPE"u8)) VNJsonField.Enum(ref r, c, "ESCAPE", ref d.ESCAPE);
            else VNJsonField.Skip(ref r);
        }
    }

    /// <summary>
    /// A language column missing from the JSON stays empty and is not reported here;
    /// VNScriptData.Script does not fall back, so readers in that language get empty text. Other
    /// absent keys also have a meaning: SPEED 0 plays at factor 1, SELECT_TYPE 0 shows the line to
    /// every reader, and TYPE 0 is CenterTalkBox.
    /// </summary>
    public static void ReadScript(ref Utf8JsonReader r, VNReadContext c, VNScriptData d)
    {
        while (VNJsonField.NextProperty(ref r))
        {
            // Test order affects only the cost, not the result: KOREAN is found on the first
            // comparison, TYPE on the fourteenth.
            if (r.ValueTextEquals("KOREAN"u8)) VNJsonField.String(ref r, c, "KOREAN", ref d.KOREAN);
            else if (r.ValueTextEquals("ENGLISH"u8)) VNJsonField.String(ref r, c, "ENGLISH", ref d.ENGLISH);
            else if (r.ValueTextEquals("GERMAN"u8)) VNJsonField.String(ref r, c, "GERMAN", ref d.GERMAN);
            else if (r.ValueTextEquals("FRENCH"u8)) VNJsonField.String(ref r, c, "FRENCH", ref d.FRENCH);
            else if (r.ValueTextEquals("SPANISH"u8)) VNJsonField.String(ref r, c, "SPANISH", ref d.SPANISH);
            else if (r.ValueTextEquals("PORTUGUESE"u8)) VNJsonField.String(ref r, c, "PORTUGUESE", ref d.PORTUGUESE);
            else if (r.ValueTextEquals("INDONESIAN"u8)) VNJsonField.String(ref r, c, "INDONESIAN", ref d.INDONESIAN);
            else if (r.ValueTextEquals("TURKISH"u8)) VNJsonField.String(ref r, c, "TURKISH", ref d.TURKISH);
            else if (r.ValueTextEquals("NAME_CODE"u8)) VNJsonField.Int(ref r, c, "NAME_CODE", ref d.NAME_CODE);
            else if (r.ValueTextEquals("SELECT_TYPE"u8)) VNJsonField.Int(ref r, c, "SELECT_TYPE", ref d.SELECT_TYPE);
            else if (r.ValueTextEquals("SPEED"u8)) VNJsonField.Float(ref r, c, "SPEED", ref d.SPEED);
            else if (r.ValueTextEquals("FACE_CHIP"u8)) VNJsonField.Int(ref r, c, "FACE_CHIP", ref d.FACE_CHIP);
            else if (r.ValueTextEquals("AUTO"u8)) VNJsonField.Bool(ref r, c, "AUTO", ref d.AUTO);
            else if (r.ValueTextEquals("TYPE"u8)) VNJsonField.Enum(ref r, c, "TYPE", ref d.TYPE);
            else VNJsonField.Skip(ref r);
        }
    }

    /// <summary>
    /// Leaving out BGM keeps the current music, whereas leaving out SFX or VOICE means none for
    /// this line, because all three start as empty strings.
    /// </summary>
    public static void ReadSound(ref Utf8JsonReader r, VNReadContext c, VNSoundData d)
    {
        while (VNJsonField.NextProperty(ref r))
        {
            if (r.ValueTextEquals("BGM"u8)) VNJsonField.String(ref r, c, "BGM", ref d.BGM);
            else if (r.ValueTextEquals("SFX"u8)) VNJsonField.String(ref r, c, "SFX", ref d.SFX);
            else if (r.ValueTextEquals("VOICE"u8)) VNJsonField.String(ref r, c, "VOICE", ref d.VOICE);
            else VNJsonField.Skip(ref r);
        }
    }

    /// <summary>
    /// Shares its four key names with ReadScreen but fills a different record type, so a key added
    /// to one is not picked up by the other.
    /// </summary>
    public static void ReadBackground(ref Utf8JsonReader r, VNReadContext c, VNBackgroundData d)
    {
        while (VNJsonField.NextProperty(ref r))
        {
            if (r.ValueTextEquals("IMAGE_NAME"u8)) VNJsonField.String(ref r, c, "IMAGE_NAME", ref d.IMAGE_NAME);
            else if (r.ValueTextEquals("EFFECT"u8)) VNJsonField.Enum(ref r, c, "EFFECT", ref d.EFFECT);
            else if (r.ValueTextEquals("DURATION"u8)) VNJsonField.Float(ref r, c, "DURATION", ref d.DURATION);
            else if (r.ValueTextEquals("VALUE"u8)) VNJsonField.Float(ref r, c, "VALUE", ref d.VALUE);
            else VNJsonField.Skip(ref r);
        }
    }

    /// <summary>
    /// Runs once per picture in the ILLUST list. Each helper takes the field by ref, which needs an
    /// exact type match: turning POS_X into a float in the record means switching its helper from
    /// Int to Float here.
    /// </summary>
    public static void ReadIllust(ref Utf8JsonReader r, VNReadContext c, VNIllustData d)
    {
        while (VNJsonField.NextProperty(ref r))
        {
            if (r.ValueTextEquals("TYPE"u8)) VNJsonField.Enum(ref r, c, "TYPE", ref d.TYPE);
            else if (r.ValueTextEquals("IMAGE_NAME"u8)) VNJsonField.String(ref r, c, "IMAGE_NAME", ref d.IMAGE_NAME);
            else if (r.ValueTextEquals("EFFECT"u8)) VNJsonField.Enum(ref r, c, "EFFECT", ref d.EFFECT);
            else if (r.ValueTextEquals("DURATION"u8)) VNJsonField.Float(ref r, c, "DURATION", ref d.DURATION);
            else if (r.ValueTextEquals("POS_X"u8)) VNJsonField.Int(ref r, c, "POS_X", ref d.POS_X);
            else if (r.ValueTextEquals("POS_Y"u8)) VNJsonField.Int(ref r, c, "POS_Y", ref d.POS_Y);
            else if (r.ValueTextEquals("VALUE"u8)) VNJsonField.Float(ref r, c, "VALUE", ref d.VALUE);
            else VNJsonField.Skip(ref r);
        }
    }

    /// <summary>
    /// Without VALUE the field stays 0, which Bounce takes as a peak scale of 1.5; without EFFECT
    /// the line has no screen effect.
    /// </summary>
    public static void ReadScreen(ref Utf8JsonReader r, VNReadContext c, VNScreenData d)
    {
        while (VNJsonField.NextProperty(ref r))
        {
            if (r.ValueTextEquals("IMAGE_NAME"u8)) VNJsonField.String(ref r, c, "IMAGE_NAME", ref d.IMAGE_NAME);
            else if (r.ValueTextEquals("EFFECT"u8)) VNJsonField.Enum(ref r, c, "EFFECT", ref d.EFFECT);
            else if (r.ValueTextEquals("DURATION"u8)) VNJsonField.Float(ref r, c, "DURATION", ref d.DURATION);
            else if (r.ValueTextEquals("VALUE"u8)) VNJsonField.Float(ref r, c, "VALUE", ref d.VALUE);
            else VNJsonField.Skip(ref r);
        }
    }

    /// <summary>
    /// A TIME_LIMIT alone offers no choice, since GROUP_CODE then stays 0.
    /// </summary>
    public static void ReadStorySelect(ref Utf8JsonReader r, VNReadContext c, VNStorySelectData d)
    {
        while (VNJsonField.NextProperty(ref r))
        {
            if (r.ValueTextEquals("GROUP_CODE"u8)) VNJsonField.Int(ref r, c, "GROUP_CODE", ref d.GROUP_CODE);
            else if (r.ValueTextEquals("TIME_LIMIT"u8)) VNJsonField.Float(ref r, c, "TIME_LIMIT", ref d.TIME_LIMIT);
            else VNJsonField.Skip(ref r);
        }
    }

    /// <summary>
    /// Runs once per entry of the CHARACTER list, each with its own record. A FACE of the wrong
    /// kind in the second entry is located as CHARACTER[1].FACE, and the entry's other keys are
    /// still read.
    /// </summary>
    public static void ReadCharacter(ref Utf8JsonReader r, VNReadContext c, VNCharacterData d)
    {
        while (VNJsonField.NextProperty(ref r))
        {
            if (r.ValueTextEquals("CODE"u8)) VNJsonField.Int(ref r, c, "CODE", ref d.CODE);
            else if (r.ValueTextEquals("BODY"u8)) VNJsonField.Int(ref r, c, "BODY", ref d.BODY);
            else if (r.ValueTextEquals("FACE"u8)) VNJsonField.Int(ref r, c, "FACE", ref d.FACE);
            else if (r.ValueTextEquals("MOUTH"u8)) VNJsonField.Bool(ref r, c, "MOUTH", ref d.MOUTH);
            else if (r.ValueTextEquals("EMOTION"u8)) VNJsonField.Int(ref r, c, "EMOTION", ref d.EMOTION);
            else if (r.ValueTextEquals("EFFECT"u8)) VNJsonField.Enum(ref r, c, "EFFECT", ref d.EFFECT);
            else if (r.ValueTextEquals("POSITION"u8)) VNJsonField.Enum(ref r, c, "POSITION", ref d.POSITION);
            else if (r.ValueTextEquals("DURATION"u8)) VNJsonField.Float(ref r, c, "DURATION", ref d.DURATION);
            else VNJsonField.Skip(ref r);
        }
    }

    /// <summary>
    /// As with a choice, GROUP_CODE decides whether anything is offered; an IMAGE_NAME without it
    /// has no effect.
    /// </summary>
    public static void ReadStoryInference(ref Utf8JsonReader r, VNReadContext c, VNStoryInferenceData d)
    {
        while (VNJsonField.NextProperty(ref r))
        {
            if (r.ValueTextEquals("GROUP_CODE"u8)) VNJsonField.Int(ref r, c, "GROUP_CODE", ref d.GROUP_CODE);
            else if (r.ValueTextEquals("IMAGE_NAME"u8)) VNJsonField.String(ref r, c, "IMAGE_NAME", ref d.IMAGE_NAME);
            else if (r.ValueTextEquals("TIME_LIMIT"u8)) VNJsonField.Float(ref r, c, "TIME_LIMIT", ref d.TIME_LIMIT);
            else VNJsonField.Skip(ref r);
        }
    }

    /// <summary>
    /// Used for the single REWARD of a line and for each entry of a choice button's REWARD list, so
    /// a change here affects both. TYPE is read as a plain number, not through Enum; for buttons
    /// its values are those of VNSelectData.REWARD_TYPE. In a line, an absent ITEM_CODE stays 0 and
    /// means no reward, whatever QTY says.
    /// </summary>
    public static void ReadReward(ref Utf8JsonReader r, VNReadContext c, VNRewardData d)
    {
        while (VNJsonField.NextProperty(ref r))
        {
            if (r.ValueTextEquals("TYPE"u8)) VNJsonField.Int(ref r, c, "TYPE", ref d.TYPE);
            else if (r.ValueTextEquals("ITEM_CODE"u8)) VNJsonField.Int(ref r, c, "ITEM_CODE", ref d.ITEM_CODE);
            else if (r.ValueTextEquals("QTY"u8)) VNJsonField.Int(ref r, c, "QTY", ref d.QTY);
            else VNJsonField.Skip(ref r);
        }
    }
}
