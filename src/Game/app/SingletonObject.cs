/// <summary>A plain manager object, made with its default constructor on first use and kept for the whole run.</summary>
public abstract class SingletonObject<T> where T : class, new()
{
    private static T? s_Instance;

    public static T Instance => s_Instance ??= new T();
}
