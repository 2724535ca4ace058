namespace ContentTools.Sound.Vorbis;

/// <summary>
/// One codebook of the setup header: code word lengths (from the counted use of each entry) and, for vector
/// books, a lattice of equally spaced values in every dimension.
/// </summary>
internal sealed class Codebook
{
    public readonly int Dimensions;
    public readonly int Entries;
    /// <summary>Values per dimension of a lattice book (0: a scalar book, read as entry numbers).</summary>
    public readonly int LatticeValues;
    public readonly int Minimum;
    public readonly int Delta;
    public readonly long[] Counts;
    public int[] Lengths = [];
    public uint[] Codes = [];

    private Codebook(int dimensions, int entries, int latticeValues, int minimum, int delta)
    {
        Dimensions = dimensions;
        Entries = entries;
        LatticeValues = latticeValues;
        Minimum = minimum;
        Delta = delta;
        Counts = new long[entries];
    }

    /// <summary>A book read as entry numbers; <paramref name="dimensions"/> tells a class book how many classes one entry holds.</summary>
    public static Codebook Scalar(int entries, int dimensions = 1) => new(dimensions, entries, 0, 0, 1);

    /// <summary>A vector book whose dimensions each take <paramref name="values"/> values minimum, minimum+delta, ….</summary>
    public static Codebook Lattice(int dimensions, int values, int minimum, int delta)
    {
        int entries = 1;
        for (int i = 0; i < dimensions; i++) entries *= values;
        return new Codebook(dimensions, entries, values, minimum, delta);
    }

    /// <summary>The entry whose vector is <paramref name="v"/>; the first dimension varies fastest.</summary>
    public int EntryOf(ReadOnlySpan<int> v)
    {
        int entry = 0, scale = 1;
        for (int i = 0; i < Dimensions; i++)
        {
            entry += (v[i] - Minimum) / Delta * scale;
            scale *= LatticeValues;
        }
        return entry;
    }

    /// <summary>Huffman lengths from the counts; every entry keeps a code so the tree is always complete.</summary>
    public void BuildCodes()
    {
        Lengths = Huffman.Lengths(Counts, 24);
        Codes = Huffman.Codewords(Lengths);
    }

    public void Write(BitWriter w)
    {
        w.Write(0x564342, 24);
        w.Write((uint)Dimensions, 16);
        w.Write((uint)Entries, 24);
        w.WriteBit(false); // not ordered
        w.WriteBit(false); // not sparse
        foreach (var len in Lengths) w.Write((uint)(len - 1), 5);
        if (LatticeValues == 0)
        {
            w.Write(0, 4);
            return;
        }
        w.Write(1, 4);
        w.Write(PackFloat(Minimum), 32);
        w.Write(PackFloat(Delta), 32);
        int valueBits = 1;
        while ((1 << valueBits) < LatticeValues) valueBits++;
        w.Write((uint)(valueBits - 1), 4);
        w.WriteBit(false); // values are not cumulative
        for (int i = 0; i < LatticeValues; i++) w.Write((uint)i, valueBits);
    }

    /// <summary>Vorbis' own float layout: 21-bit mantissa, 10-bit exponent biased by 788, sign on top.</summary>
    private static uint PackFloat(int value)
    {
        uint sign = value < 0 ? 0x80000000u : 0;
        uint mantissa = (uint)Math.Abs(value);
        return sign | (788u << 21) | mantissa;
    }
}
