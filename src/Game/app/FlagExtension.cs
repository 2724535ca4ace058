/// <summary>Flag arithmetic on enumerations, the values combined as 64-bit integers.</summary>
public static class FlagExtension
{
    public const string kNOT_ENUM_ERROR = "Value provided is not an enumerated type!";

    public static T Add<T>(T value, T flags) where T : struct => FromBits<T>(Bits(value) | Bits(flags));

    /// <summary>
    /// Bits that only flags has change nothing: 5 without 3 gives 4.
    /// </summary>
    public static T Remove<T>(T value, T flags) where T : struct => FromBits<T>(Bits(value) & ~Bits(flags));

    /// <summary>
    /// Set bits are cleared and clear ones set: 5 with 3 gives 6.
    /// </summary>
    public static T Inversion<T>(T value, T flags) where T : struct => FromBits<T>(Bits(value) ^ Bits(flags));

    /// <summary>Every bit of <paramref name="flags"/> is set in <paramref name="value"/>.</summary>
    public static bool Has<T>(T value, T flags) where T : struct
    {
        long f = Bits(flags);
        // With value 5 and flags 3 the mask leaves 1, so the answer is false; zero flags give
        // true.
        return (Bits(value) & f) == f;
    }

    /// <summary>
    /// One absent bit is enough, even when others are set.
    /// </summary>
    public static bool Missing<T>(T value, T flags) where T : struct => !Has(value, flags);

    private static long Bits<T>(T value) where T : struct
    {
        // The struct constraint also admits plain numbers, hence this run-time check.
        if (!typeof(T).IsEnum) throw new ArgumentException(kNOT_ENUM_ERROR, nameof(value));
        return Convert.ToInt64(value);
    }

    /// <summary>
    /// Enum.ToObject also accepts combinations that have no declared name.
    /// </summary>
    private static T FromBits<T>(long bits) where T : struct => (T)Enum.ToObject(typeof(T), bits);
}
