namespace Engine.Text;

public enum FontStyle { Normal, Bold }

/// <summary>
/// A font family as labels use it: a regular and a bold face. The default family is our vendored
/// Pretendard, found in the Fonts folder beside the engine assembly; the game may replace it.
/// </summary>
public sealed class UIFont
{
    public const string DefaultRegularFile = "Pretendard-Regular.otf";
    public const string DefaultBoldFile = "Pretendard-Bold.otf";

    private static UIFont? s_Default;

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    public UIFont(FontFace regular, FontFace? bold = null)
    {
        Regular = regular;
        Bold = bold ?? regular;
    }

    /// <summary>Whether text in this family can be drawn at all.</summary>
    public bool IsValid => Regular.IsValid;

    public FontFace GetFace(bool bold) => bold ? Bold : Regular;

    /// <summary>Loads both faces; failures are logged by each face and leave it invalid.</summary>
    public static UIFont Load(string regularPath, string? boldPath = null) =>
        new(FontFace.Load(regularPath), boldPath == null ? null : FontFace.Load(boldPath));

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>The family labels use when they name none; loaded on first use.</summary>
    public static UIFont Default
    {
        get => s_Default ??= Load(Path.Combine(DefaultFolder, DefaultRegularFile), Path.Combine(DefaultFolder, DefaultBoldFile));
        set => s_Default = value;
    }
}
