namespace Brindle;

/// <summary>Where the story layers load their pictures, videos and texts from.</summary>
public static class VNTools
{
    // The misspelling is the value's name in the tools that write the settings; keep it.
    public enum kRESOURCE_PATH
    {
        AseetBundle = 0,
        ResourcesFolder = 1,
    }

    public static kRESOURCE_PATH ResourcePath;

    public static void Initialization() => ResourcePath = kRESOURCE_PATH.AseetBundle;
}
