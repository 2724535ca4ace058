/// <summary>
/// Repairs after a record is read: a JSON null where a nested record or a list belongs would otherwise leave a null
/// for every caller to trip over, so it becomes the empty record or list, and null list entries are dropped.
/// </summary>
internal static class TableRecord
{
    public static T Or<T>(T? record) where T : class, new() => record ?? new T();

    public static List<T> Items<T>(List<T>? list) where T : class
    {
        if (list == null) return new List<T>();
        list.RemoveAll(static item => item == null);
        return list;
    }
}
