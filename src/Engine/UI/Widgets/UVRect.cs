namespace Engine.UI;

/// <summary>
/// A rectangle of texture coordinates: X, Y of its top-left corner and its size, in 0..1 of the texture,
/// with v growing downward like the texture's rows.
/// </summary>
public readonly record struct UVRect(float X, float Y, float Width, float Height)
{
    public static readonly UVRect Full = new(0, 0, 1, 1);

    public float XMax => X + Width;
    public float YMax => Y + Height;
}
