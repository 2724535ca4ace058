/*
 * Fades an object by letting the base tween read Value as the starting alpha and write each eased
 * step back through it, with Resolve picking the target before either access.
 */
namespace Engine.UI;

/// <summary>Tweens the alpha of the widget on the object, or of its panel when it has no widget.</summary>
public sealed class TweenAlpha : UITweener<float>
{
    /// <summary>
    /// With the float default of 0 at both ends, a tween played before they are set would make its
    /// target fully transparent.
    /// </summary>
    public TweenAlpha() { From = To = 1f; }

    private UIWidget? _widget;
    private UIPanel? _panel;
    private bool _warned;

    public override float Value
    {
        get
        {
            Resolve();
            return _widget?.Alpha ?? _panel?.Alpha ?? 1f;
        }
        set
        {
            Resolve();
            if (_widget != null) _widget.Alpha = value;
            else if (_panel != null) _panel.Alpha = value;
            else if (!_warned)
            {
                _warned = true;
                Log.Warning($"TweenAlpha on '{SceneObject.Name}' finds neither a widget nor a panel to fade");
            }
        }
    }

    /// <summary>
    /// Drops destroyed targets, then searches only when neither is left, widget first; while a
    /// cached panel lives, a widget added later goes unnoticed.
    /// </summary>
    private void Resolve()
    {
        if (_widget is { IsDestroyed: true }) _widget = null;
        if (_panel is { IsDestroyed: true }) _panel = null;
        if (_widget == null && _panel == null)
        {
            _widget = GetComponent<UIWidget>();
            if (_widget == null) _panel = GetComponent<UIPanel>();
        }
    }

    protected override float Interpolate(float from, float to, float v) => Lerp(from, to, v);

    public static TweenAlpha Begin(SceneObject obj, float duration, float alpha) => Begin<TweenAlpha>(obj, duration, alpha);
}
