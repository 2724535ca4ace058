namespace Engine.UI;

/// <summary>Tweens the colour (alpha included) of the widget on the object.</summary>
public sealed class TweenColor : UITweener
{
    public Color From = Color.White;
    public Color To = Color.White;

    private UIWidget? _widget;
    private bool _warned;

    public Color Value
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

    private UIWidget? Widget => _widget != null && !_widget.IsDestroyed ? _widget : _widget = GetComponent<UIWidget>();

    protected override void OnUpdate(float v) => Value = Lerp(From, To, v);

    public static TweenColor Begin(SceneObject obj, float duration, Color color)
    {
        var t = BeginTween<TweenColor>(obj, duration);
        t.From = t.Value;
        t.To = color;
        FinishIfInstant(t);
        return t;
    }
}
