using System.Numerics;

namespace Engine.UI;

/// <summary>Tweens the object's local rotation through euler angles (degrees), so a turn of 360 really turns.</summary>
public sealed class TweenRotation : UITweener
{
    public Vector3 From;
    public Vector3 To;

    public Vector3 Value { get => Transform.LocalEulerAngles; set => Transform.LocalEulerAngles = value; }

    protected override void OnUpdate(float v) => Value = Lerp(From, To, v);

    public static TweenRotation Begin(SceneObject obj, float duration, Vector3 eulerAngles)
    {
        var t = BeginTween<TweenRotation>(obj, duration);
        t.From = t.Value;
        t.To = eulerAngles;
        FinishIfInstant(t);
        return t;
    }
}
