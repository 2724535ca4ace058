using Engine;

/// <summary>
/// Conversions between enumerations by name. A layer receives another class's value and turns it into its own
/// kNOTIFY this way, so notifications match by name, never by number.
/// </summary>
public static class EnumExtension
{
    /// <summary>The value of T with the same name; a name T does not declare is the caller's error.</summary>
    public static T Parse<T>(Enum value) where T : struct, Enum => Parse<T>(value.ToString());

    /// <summary>The value of T with that number, named or not.</summary>
    public static T Parse<T>(int value) where T : struct, Enum => (T)Enum.ToObject(typeof(T), value);

    public static T Parse<T>(string? name) where T : struct, Enum
    {
        // Only a declared name counts: "3" or "A, B" would parse, but they are numbers, not names.
        if (name != null && Enum.IsDefined(typeof(T), name)) return Enum.Parse<T>(name);
        var message = $"{typeof(T).FullName} has no value named '{name}'";
        Log.Error(message);
        throw new ArgumentException(message, nameof(name));
    }

    /// <summary>The value of T with the same name, or false; for receivers that let unknown values pass (NotifyAll).</summary>
    public static bool TryParse<T>(Enum? value, out T result) where T : struct, Enum
    {
        var name = value?.ToString();
        if (name != null && Enum.IsDefined(typeof(T), name)) return Enum.TryParse(name, out result);
        result = default;
        return false;
    }

    public static bool IsDefined<T>(Enum value) where T : struct, Enum => Enum.IsDefined(typeof(T), value.ToString());

    public static bool IsDefined<T>(string? name) where T : struct, Enum => name != null && Enum.IsDefined(typeof(T), name);

    public static bool IsDefined<T>(int value) where T : struct, Enum => Enum.IsDefined(typeof(T), value);
}
