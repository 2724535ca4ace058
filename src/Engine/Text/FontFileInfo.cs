using System.Buffers.Binary;

namespace Engine.Text;

/// <summary>
/// What we read from a font file ourselves before handing it to the rasteriser: the table directory is
/// checked (stb_truetype trusts its input, so a truncated or foreign file must never reach it) and the
/// vertical metrics are taken from 'hhea', the same numbers the rasteriser scales by.
/// </summary>
internal readonly struct FontFileInfo
{
    public readonly int Ascender;
    public readonly int Descender; // negative below the baseline
    public readonly int UnitsPerEm;

    private FontFileInfo(int ascender, int descender, int unitsPerEm)
    {
        Ascender = ascender;
        Descender = descender;
        UnitsPerEm = unitsPerEm;
    }

    /// <summary>Distance from the top of a line to the baseline, as a fraction of the pixel size.</summary>
    public float BaselineFraction => Ascender - Descender > 0 ? Ascender / (float)(Ascender - Descender) : 0.8f;

    /// <summary>Parses and checks the file; false with a reason when it is not a usable TrueType/OpenType font.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out FontFileInfo info, out string reason)
    {
        info = default;
        if (data.Length < 12) { reason = "file is too short to be a font"; return false; }
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        bool known = version is 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */;
        if (!known) { reason = "not a TrueType or OpenType font"; return false; }

        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (numTables == 0 || 12 + numTables * 16 > data.Length) { reason = "table directory is truncated"; return false; }

        int hhea = -1, head = -1, cmap = -1, hmtx = -1, outlines = -1;
        for (int i = 0; i < numTables; i++)
        {
            var rec = data.Slice(12 + i * 16, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if ((ulong)offset + length > (ulong)data.Length) { reason = $"table '{TagName(tag)}' lies past the end of the file"; return false; }
            switch (tag)
            {
                case 0x68686561: hhea = (int)offset; if (length < 36) { reason = "'hhea' table is too short"; return false; } break;
                case 0x68656164: head = (int)offset; if (length < 54) { reason = "'head' table is too short"; return false; } break;
                case 0x636D6170: cmap = (int)offset; break;
                case 0x686D7478: hmtx = (int)offset; break;
                case 0x676C7966: /* glyf */
                case 0x43464620: /* CFF  */
                case 0x43464632: /* CFF2 */ outlines = (int)offset; break;
            }
        }
        if (hhea < 0 || head < 0 || cmap < 0 || hmtx < 0 || outlines < 0) { reason = "a required table is missing"; return false; }

        int ascender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);
        int upem = BinaryPrimitives.ReadUInt16BigEndian(data[(head + 18)..]);
        if (ascender - descender <= 0 || upem == 0) { reason = "vertical metrics are empty"; return false; }
        info = new FontFileInfo(ascender, descender, upem);
        reason = "";
        return true;
    }

    private static string TagName(uint tag) => new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
}
