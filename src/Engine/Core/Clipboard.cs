namespace Engine;

/// <summary>The system clipboard; the window backend plugs in the real one, elsewhere it is a plain string.</summary>
public static class Clipboard
{
    private static string s_Fallback = "";

    public static Func<string>? Getter;
    public static Action<string>? Setter;

    public static string Text
    {
        get
        {
            try { return Getter?.Invoke() ?? s_Fallback; }
            catch (Exception e) { Log.Warning($"clipboard read failed: {e.Message}"); return s_Fallback; }
        }
        set
        {
            s_Fallback = value ?? "";
            try { Setter?.Invoke(s_Fallback); }
            catch (Exception e) { Log.Warning($"clipboard write failed: {e.Message}"); }
        }
    }
}
