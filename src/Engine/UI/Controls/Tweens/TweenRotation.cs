using System.Numerics;

namespace Engine.UI;

/// <summary>Tweens the object's local rotation through euler angles (degrees), so a turn of 360 really turns.</summary>
public sealed class TweenRotation : UITweener<Vector3>
{
    public override Vector3 Value { get => Transform.LocalEulerAngles; set => Transform.LocalEulerAngles = value; }

    protected override Vector3 Interpolate(Vector3 from, Vector3 to, float v) => Lerp(from, to, v);

    public static TweenRotation Begin(SceneObject obj, float duration, Vector3 eulerAngles) => Begin<TweenRotation>(obj, duration, eulerAngles);
}
