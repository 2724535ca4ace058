/*
 * Drives a widget's colour from the base tween's steps: Begin takes the current colour as From,
 * and each step writes a blend toward To.
 */
namespace Engine.UI;

/// <summary>Tweens the colour (alpha included) of the widget on the object.</summary>
public sealed class TweenColor : UITweener<Color>
{
    public TweenColor() { From = To = Color.White; }

    private UIWidget? _widget;
    private bool _warned;

    public override Color Value
    {
        get => Widget?.Color ?? Color.White;
        set
        {
            var w = Widget;
            if (w != null) w.Color = value;
            else if (!_warned)
            {
                _warned = true;
                Log.Warning($"TweenColor on '{SceneObject.Name}' has no widget to colour");
            }
        }
    }

    /// <summary>
    /// Keeps the found widget until it is destroyed; a failed search stores null, so the next
    /// access searches again and picks up a widget added later.
    /// </summary>
    private UIWidget? Widget => _widget != null && !_widget.IsDestroyed ? _widget : _widget = GetComponent<UIWidget>();

    protected override Color Interpolate(Color from, Color to, float v) => Lerp(from, to, v);

    public static TweenColor Begin(SceneObject obj, float duration, Color color) => Begin<TweenColor>(obj, duration, color);
}
