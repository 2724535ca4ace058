using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

/// <summary>
/// A package's 128-bit content hash: with the package name, the key of the package cache. Written as 32 lower-case
/// hexadecimal digits; read case-insensitively.
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    public const int kBYTES = 16;

    private readonly ulong m_High;
    private readonly ulong m_Low;

    public Hash128(ulong high, ulong low)
    {
        m_High = high;
        m_Low = low;
    }

    public static readonly Hash128 Zero = default;

    public bool IsValid => m_High != 0 || m_Low != 0;

    /// <summary>The first 16 bytes of <paramref name="bytes"/> (big-endian, as the hex text reads).</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < kBYTES) throw new ArgumentException($"a content hash needs {kBYTES} bytes", nameof(bytes));
        return new Hash128(BinaryPrimitives.ReadUInt64BigEndian(bytes), BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));
    }

    /// <summary>The hash of the given bytes: the first 128 bits of their SHA-256.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(data, digest);
        return FromBytes(digest);
    }

    public void WriteBytes(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt64BigEndian(destination, m_High);
        BinaryPrimitives.WriteUInt64BigEndian(destination[8..], m_Low);
    }

    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text == null || text.Length != 2 * kBYTES) return false;
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)) return false;
        if (!ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low)) return false;
        hash = new Hash128(high, low);
        return true;
    }

    /// <summary>Like <see cref="TryParse"/>, but text that is not 32 hexadecimal digits gives <see cref="Zero"/>.</summary>
    public static Hash128 Parse(string? text) => TryParse(text, out var hash) ? hash : Zero;

    public override string ToString() =>
        m_High.ToString("x16", CultureInfo.InvariantCulture) + m_Low.ToString("x16", CultureInfo.InvariantCulture);

    public bool Equals(Hash128 other) => m_High == other.m_High && m_Low == other.m_Low;

    public override bool Equals(object? obj) => obj is Hash128 other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(m_High, m_Low);

    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);

    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
