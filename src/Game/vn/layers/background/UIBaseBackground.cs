using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using static Brindle.VNEffect;

namespace Brindle;

/// <summary>
/// The full-screen background picture of the story and the line's background effect. The player waits for
/// the completion action before it shows the rest of the line, so every path through here calls it exactly
/// once: at the effect's natural end, on a tap (<see cref="FinishDirection"/>), or at once for a line that
/// has no effect.
/// </summary>
public class UIBaseBackground : UIBaseVNLayer
{
    /// <summary>A DURATION that holds the effect until it is finished.</summary>
    public const float kLIMITED = -1f;
    /// <summary>Start time of a held effect; adding frame times to it never gets anywhere near −1.</summary>
    public const float kLIMITED_TIME = -1000000000f;

    // Settings; the screen template may store other values over these.
    public string kCAMERA_TAG = "MainCamera";
    public string kBUNDLE_NAME = "BG";
    public string kBUNDLE_PATH = "Textures/BG/{0}";
    public float kDURATION = 1f;
    public float kZOOM_DELAY = 1f;
    public float kEXTREME_ZOOM_IN = 5f;
    public float kFLICKER_DELAY = 0.05f;
    public float kLIMITED_ROTATE_TIME = 1f;
    public float kLOOK_CENTER_MOVE_SPEED = 0.45f;
    public float kLOOK_WAIT_TIME = 0.3f;
    public float kLOOK_LEFT_RIGHT_MOVE_SPEED = 0.7f;
    public int kIMAGE_MIN_WIDTH = 720;
    public int kIMAGE_MIN_HEIGHT = 1560;
    public int kINFERENCE_IMAGE_HEIGHT = 1560;

    // Parts of the screen template.
    public UITexture? m_Texture;
    public List<VNBackgroundParticleData> m_Particles = new();
    public List<string> m_ListOfStretchTexture = new();
    public List<string> m_ListOfInferenceTexture = new();

    public SObject? m_EnableParticle;
    public VNBackgroundData? m_Data;
    public UITexture? m_DummyTexture;
    public UICamera? m_Camera;

    // The name the picture was loaded under; the widget's texture may carry a loader's own name.
    protected string? m_TextureName;
    private bool m_IsTilting;
    // A held tilt leaves the view zoomed on purpose; the shared camera must still be at rest once the story goes.
    private bool m_IsCameraMoved;

    public override void Initialization()
    {
        base.Initialization();
        EnsureTexture();
        m_Camera = UtilManager.Instance.FindObject<UICamera>(kCAMERA_TAG);
        if (m_Camera == null) SDebug.LogWarning($"UIBaseBackground: no camera tagged '{kCAMERA_TAG}'; Tilt leaves the view alone");
    }

    /// <summary>Clears the picture, gives the particle object back and drops the cross-fade copy; not the layer's own disposal.</summary>
    public override void DisposeObject()
    {
        if (m_IsTilting || m_IsCameraMoved) RestoreCamera();
        m_IsTilting = false;
        StopVNCoroutine();
        ClearTexture();
        ReturnParticle();
        DestroyDummy();
    }

    public override void Hide()
    {
        // Hiding stops the routine anyway; a tilt cut short must still give the camera back.
        StopEffect();
        base.Hide();
        ClearTexture();
    }

    /// <summary>Whether the line's EFFECT is one the layer declares (values 6 and 16 are not).</summary>
    public bool IsDefineEffect(VNBackgroundData data) => data != null && Enum.IsDefined(data.EFFECT);

    /// <summary>Shows the line's picture and runs its effect; <paramref name="endCallback"/> is called exactly once.</summary>
    public virtual void UpdateUI(VNBackgroundData data, Action? endCallback)
    {
        UpdateEndCallback(endCallback);
        m_Data = data;
        if (data == null)
        {
            SDebug.LogError("UIBaseBackground.UpdateUI: no background record; the picture stays as it is");
            StopEffect();
            ExecuteEndCallback();
            return;
        }

        if (string.IsNullOrEmpty(data.IMAGE_NAME))
        {
            // The picture and its effect stay as the last line left them.
            if (CachedSceneObject.ActiveSelf) StopEffect();
            ExecuteEndCallback();
            return;
        }

        // A line that arrives while the last effect still runs (a skip) replaces it; two routines must not
        // drive one picture, and a view tilt cut short must not leave the camera zoomed.
        StopEffect();
        m_IsEnableDirection = true;
        DestroyDummy();
        Show();

        float duration = data.DURATION == 0f ? kDURATION : data.DURATION;
        IEnumerator? routine = data.EFFECT switch
        {
            VNBackgroundData.kEFFECT.FadeOut => FadeOut(duration),
            VNBackgroundData.kEFFECT.FadeIn => FadeIn(duration),
            VNBackgroundData.kEFFECT.FadeInOut => FadeInOut(duration),
            VNBackgroundData.kEFFECT.FadeOutIn => FadeOutIn(duration),
            VNBackgroundData.kEFFECT.Flicker => Flicker(duration, data.DURATION == kLIMITED),
            VNBackgroundData.kEFFECT.Tilt => Tilt(duration),
            VNBackgroundData.kEFFECT.ZoomIn => Zoom(duration, 1f, data.VALUE == 0f ? 2f : data.VALUE),
            VNBackgroundData.kEFFECT.ZoomOut => Zoom(duration, data.VALUE == 0f ? 2f : data.VALUE, 1f),
            VNBackgroundData.kEFFECT.ZoomIn3Step => ZoomIn3Step(duration),
            VNBackgroundData.kEFFECT.ZoomOut3Step => ZoomOut3Step(duration),
            VNBackgroundData.kEFFECT.ExtremeZoomIn => Zoom(duration, 1f, data.VALUE == 0f ? kEXTREME_ZOOM_IN : data.VALUE),
            VNBackgroundData.kEFFECT.HorizontalRotate => HorizontalRotate(duration, data.DURATION == kLIMITED),
            VNBackgroundData.kEFFECT.VerticalRotate => VerticalRotate(data.DURATION),
            VNBackgroundData.kEFFECT.Reset => ResetRoutine(data.DURATION),
            VNBackgroundData.kEFFECT.LookLeft => Look(duration, 0.25f),
            VNBackgroundData.kEFFECT.LookRight => Look(duration, -0.25f),
            VNBackgroundData.kEFFECT.LookAround => LookAround(duration),
            _ => null,
        };

        if (routine == null)
        {
            UpdateTexture(ExecuteEndCallback);
            return;
        }
        RunEffect(routine);
    }

    /// <summary>Puts the running effect in its final state at once and completes the line.</summary>
    public override void FinishDirection()
    {
        if (!EnableDirection) return;
        StopVNCoroutine();
        m_IsTilting = false;
        if (m_Data != null) ApplyFinalState(m_Data);
        EnableDirection = false;
        ExecuteEndCallback();
        m_Data = null;
    }

    /// <summary>The picture at <paramref name="path"/> from where the story loads its pictures now; none when missing.</summary>
    protected virtual Texture2D? GetResource(string path) =>
        VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder
            ? LoadFromResources(path)
            : LoadFromBundle(kBUNDLE_NAME, path);

    private static Texture2D? LoadFromResources(string path) => ResourceManager.Instance.LoadResource<Texture2D>(path);

    private static Texture2D? LoadFromBundle(string bundleName, string path) =>
        ResourceManager.Instance.LoadBundle<Texture2D>(bundleName, path, ".png");

    // Picture set-up ----------------------------------------------------------------------------------

    /// <summary>
    /// Loads the line's picture if it is not shown yet and puts it in a neutral state (pixel size, opaque,
    /// centred, unscaled, upright), so every effect starts from the same place. With <paramref name="then"/>,
    /// the line's direction is over and it is called.
    /// </summary>
    protected void UpdateTexture(Action? then)
    {
        var texture = EnsureTexture();
        string name = m_Data?.IMAGE_NAME ?? string.Empty;
        if (texture.MainTexture == null || m_TextureName != name)
        {
            var loaded = name.Length == 0 ? null : GetResource(string.Format(kBUNDLE_PATH, name));
            if (loaded == null)
            {
                if (name.Length > 0) SDebug.LogError($"UIBaseBackground: no picture '{name}'; the background stays empty");
                texture.MainTexture = null;
                m_TextureName = null;
                texture.Enabled = false;
            }
            else
            {
                texture.MainTexture = loaded;
                m_TextureName = name;
                texture.Enabled = true;
            }
        }

        if (texture.MainTexture != null)
        {
            texture.Enabled = true;
            ResetPicture(texture);
        }

        UpdateParticle();

        if (then != null)
        {
            EnableDirection = false;
            then();
        }
    }

    /// <summary>Pixel size (stretched or at the inference height where the lists say so), opaque white, at rest.</summary>
    protected void ResetPicture(UITexture texture)
    {
        var tex = texture.MainTexture;
        if (tex != null)
        {
            int width = tex.Width, height = tex.Height;
            string name = m_TextureName ?? string.Empty;
            if (m_ListOfStretchTexture.Contains(name))
            {
                width = Math.Max(width, kIMAGE_MIN_WIDTH);
                height = Math.Max(height, kIMAGE_MIN_HEIGHT);
            }
            if (m_ListOfInferenceTexture.Contains(name) && height > 0)
            {
                width = (int)MathF.Round(width * (float)kINFERENCE_IMAGE_HEIGHT / height);
                height = kINFERENCE_IMAGE_HEIGHT;
            }
            texture.Width = width;
            texture.Height = height;
        }
        texture.Color = Color.White;
        var t = texture.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Shows the particle effect that goes with the shown picture, if any, and gives back one that does not.</summary>
    protected void UpdateParticle()
    {
        if (m_Particles.Count == 0) return;
        var texture = m_Texture;
        var entry = texture != null && texture.MainTexture != null && m_TextureName != null
            ? m_Particles.Find(p => p != null && p.IMAGE_NAME == m_TextureName)
            : null;
        if (entry == null || texture == null)
        {
            ReturnParticle();
            return;
        }
        if (m_EnableParticle != null && !m_EnableParticle.IsDestroyed && m_EnableParticle.CachedSceneObject.Name == entry.IMAGE_NAME)
            return;

        var manager = VNParticleManager.Instance;
        if (!manager.HasKey(entry.IMAGE_NAME)) manager.Create(entry, 1);
        ReturnParticle();
        m_EnableParticle = manager.Pop(entry.IMAGE_NAME, texture.Transform);
        m_EnableParticle?.Show();
    }

    private void ReturnParticle()
    {
        var particle = m_EnableParticle;
        m_EnableParticle = null;
        if (particle != null && !particle.IsDestroyed) particle.DisposeObject();
    }

    private UITexture EnsureTexture()
    {
        if (m_Texture != null && !m_Texture.IsDestroyed) return m_Texture;
        // A template without its picture widget still gets one, so the layer never works on nothing.
        m_Texture = new SceneObject("Texture", CachedTransform).AddComponent<UITexture>();
        return m_Texture;
    }

    private void ClearTexture()
    {
        if (m_Texture == null || m_Texture.IsDestroyed) return;
        m_Texture.MainTexture = null;
        m_TextureName = null;
    }

    private void DestroyDummy()
    {
        if (m_DummyTexture != null && !m_DummyTexture.IsDestroyed) SceneObject.Destroy(m_DummyTexture.SceneObject);
        m_DummyTexture = null;
    }

    // Running and ending ------------------------------------------------------------------------------

    private void RunEffect(IEnumerator routine)
    {
        if (!IsActiveAndEnabled)
        {
            // Under an inactive parent no routine can run, and a line that never completes would stall the story.
            SDebug.LogWarning($"UIBaseBackground on '{CachedSceneObject.Name}' is not active; the effect jumps to its end");
            UpdateTexture(null);
            FinishDirection();
            return;
        }
        StartVNCoroutine(routine);
    }

    /// <summary>The routine's own end: the flag is cleared, the routine forgotten, the line completed.</summary>
    private void EndEffect()
    {
        m_Coroutine = null;
        m_IsTilting = false;
        EnableDirection = false;
        ExecuteEndCallback();
    }

    /// <summary>Stops what runs without completing it; a tilt cut short gives the camera its normal view back.</summary>
    private void StopEffect()
    {
        if (m_IsTilting) RestoreCamera();
        m_IsTilting = false;
        StopDirection();
    }

    /// <summary>What a tap leaves on screen for each effect.</summary>
    protected virtual void ApplyFinalState(VNBackgroundData data)
    {
        var texture = EnsureTexture();
        var t = texture.Transform;
        float v = data.VALUE;
        switch (data.EFFECT)
        {
            case VNBackgroundData.kEFFECT.FadeOut:
            case VNBackgroundData.kEFFECT.FadeInOut:
                texture.Alpha = 0f;
                break;
            case VNBackgroundData.kEFFECT.FadeIn:
                DestroyDummy();
                texture.Alpha = 1f;
                break;
            case VNBackgroundData.kEFFECT.FadeOutIn:
                UpdateTexture(null);
                texture.Color = Color.White;
                break;
            case VNBackgroundData.kEFFECT.Flicker:
                texture.Enabled = true;
                break;
            case VNBackgroundData.kEFFECT.Tilt:
                RestoreCamera();
                break;
            case VNBackgroundData.kEFFECT.ZoomIn:
                t.LocalScale = Scale(v == 0f ? 2f : v);
                break;
            case VNBackgroundData.kEFFECT.ZoomOut:
            case VNBackgroundData.kEFFECT.ZoomOut3Step:
                t.LocalScale = Vector3.One;
                break;
            case VNBackgroundData.kEFFECT.ZoomIn3Step:
                t.LocalScale = Scale(v == 0f ? 3f : v);
                break;
            case VNBackgroundData.kEFFECT.ExtremeZoomIn:
                t.LocalScale = Scale(v == 0f ? kEXTREME_ZOOM_IN : v);
                break;
            case VNBackgroundData.kEFFECT.HorizontalRotate:
            case VNBackgroundData.kEFFECT.VerticalRotate:
                t.LocalRotation = Quaternion.Identity;
                break;
            case VNBackgroundData.kEFFECT.Reset:
                ResetPicture(texture);
                break;
            case VNBackgroundData.kEFFECT.LookLeft:
                t.LocalPosition = new Vector3(texture.Width * 0.25f, 0f, 0f);
                break;
            case VNBackgroundData.kEFFECT.LookRight:
                t.LocalPosition = new Vector3(-texture.Width * 0.25f, 0f, 0f);
                break;
            case VNBackgroundData.kEFFECT.LookAround:
                t.LocalPosition = Vector3.Zero;
                break;
        }
    }

    /// <summary>The camera's normal view: size 1, at the centre.</summary>
    private void RestoreCamera()
    {
        VNEffect.SetCamera(m_Camera, 1f, Vector3.Zero);
        m_IsCameraMoved = false;
    }

    // Effect routines ---------------------------------------------------------------------------------

    private IEnumerator FadeOut(float duration)
    {
        var texture = EnsureTexture();
        yield return Phase(duration, t => texture.Alpha = 1f - t);
        EndEffect();
    }

    private IEnumerator FadeIn(float duration)
    {
        var texture = EnsureTexture();
        // The old picture stays underneath, as it was on screen (a faded-out one stays faded), while the new one
        // comes up over it.
        var dummy = new SceneObject("DummyTexture", texture.Transform.Parent).AddComponent<UITexture>();
        dummy.MainTexture = texture.MainTexture;
        dummy.Pivot = texture.Pivot;
        dummy.Size = texture.Size;
        dummy.Color = texture.Color;
        dummy.Depth = texture.Depth - 1;
        dummy.Enabled = texture.Enabled && texture.MainTexture != null;
        dummy.Transform.LocalPosition = texture.Transform.LocalPosition;
        dummy.Transform.LocalScale = texture.Transform.LocalScale;
        dummy.Transform.LocalRotation = texture.Transform.LocalRotation;
        m_DummyTexture = dummy;

        UpdateTexture(null);
        texture.Alpha = 0f;
        yield return Phase(duration, t => texture.Alpha = t);
        DestroyDummy();
        EndEffect();
    }

    private IEnumerator FadeInOut(float duration)
    {
        var texture = EnsureTexture();
        UpdateTexture(null);
        yield return Phase(duration * 0.5f, t => texture.Alpha = t);
        yield return Phase(duration * 0.5f, t => texture.Alpha = 1f - t);
        EndEffect();
    }

    private IEnumerator FadeOutIn(float duration)
    {
        var texture = EnsureTexture();
        yield return Phase(duration * 0.5f, t => texture.Alpha = 1f - t);
        UpdateTexture(null);
        yield return Phase(duration * 0.5f, t => texture.Alpha = t);
        EndEffect();
    }

    private IEnumerator Flicker(float duration, bool held)
    {
        var texture = EnsureTexture();
        UpdateTexture(null);
        float time = held ? kLIMITED_TIME : 0f;
        float delay = 0f;
        while (time < duration)
        {
            time += Time.DeltaTime;
            delay += Time.DeltaTime;
            if (delay >= kFLICKER_DELAY)
            {
                delay = 0f;
                texture.Enabled = !texture.Enabled;
            }
            yield return null;
        }
        texture.Enabled = true;
        EndEffect();
    }

    private IEnumerator Tilt(float duration)
    {
        UpdateTexture(null);
        m_IsTilting = true;
        m_IsCameraMoved = true;
        yield return VNEffect.Tilt(() => m_Camera, duration);
        // The way back only runs when its phase has a length; a held tilt stays zoomed.
        m_IsCameraMoved = !(duration * 0.5f > 0f);
        EndEffect();
    }

    private IEnumerator Zoom(float duration, float from, float to)
    {
        var t = EnsureTexture().Transform;
        UpdateTexture(null);
        yield return VNEffect.Zoom(t, duration, from, to);
        EndEffect();
    }

    private IEnumerator ZoomIn3Step(float duration)
    {
        var t = EnsureTexture().Transform;
        UpdateTexture(null);
        yield return VNEffect.ZoomIn3Step(t, duration, kZOOM_DELAY);
        EndEffect();
    }

    private IEnumerator ZoomOut3Step(float duration)
    {
        var t = EnsureTexture().Transform;
        UpdateTexture(null);
        yield return VNEffect.ZoomOut3Step(t, duration, kZOOM_DELAY);
        EndEffect();
    }

    private IEnumerator HorizontalRotate(float duration, bool held)
    {
        var t = EnsureTexture().Transform;
        UpdateTexture(null);
        if (held)
        {
            float angle = 0f;
            while (true)
            {
                angle += Time.DeltaTime / kLIMITED_ROTATE_TIME * 360f;
                if (angle >= 360f) angle -= 360f * MathF.Floor(angle / 360f);
                t.LocalRotation = RotationZ(angle);
                yield return null;
            }
        }
        yield return Phase(duration, k => t.LocalRotation = RotationZ(k * 360f));
        t.LocalRotation = RotationZ(0f);
        EndEffect();
    }

    private IEnumerator VerticalRotate(float duration)
    {
        var t = EnsureTexture().Transform;
        UpdateTexture(null);
        if (duration == 0f)
        {
            // A half turn, stepped by frames rather than time; from the back it turns on to the front.
            bool turned = MathF.Abs(MathF.Abs(YAngle(t.LocalRotation)) - 180f) < 1f;
            float from = turned ? -180f : 0f, to = turned ? 0f : 180f;
            float k = 0f;
            while (k < 1f)
            {
                k = MathF.Min(k + 0.03f, 1f);
                t.LocalRotation = RotationY(from + (to - from) * k);
                yield return null;
            }
        }
        else if (duration == kLIMITED)
        {
            float angle = 0f;
            while (true)
            {
                angle += Time.DeltaTime / kLIMITED_ROTATE_TIME * 360f;
                if (angle >= 360f) angle -= 360f * MathF.Floor(angle / 360f);
                t.LocalRotation = RotationY(angle);
                yield return null;
            }
        }
        else
        {
            yield return Phase(duration, k => t.LocalRotation = RotationY(k * 360f));
            t.LocalRotation = RotationY(0f);
        }
        EndEffect();
    }

    private IEnumerator ResetRoutine(float duration)
    {
        var texture = EnsureTexture();
        UpdateTexture(null);
        float time = 0f;
        while (time < duration)
        {
            time += Time.DeltaTime;
            yield return null;
        }
        ResetPicture(texture);
        EndEffect();
    }

    private IEnumerator Look(float duration, float share)
    {
        var texture = EnsureTexture();
        UpdateTexture(null);
        var end = new Vector3(texture.Width * share, 0f, 0f);
        yield return Move(texture.Transform, Vector3.Zero, end, duration);
        EndEffect();
    }

    private IEnumerator LookAround(float duration)
    {
        var texture = EnsureTexture();
        UpdateTexture(null);
        float q = duration * 0.25f;
        var left = new Vector3(texture.Width * 0.25f, 0f, 0f);
        var t = texture.Transform;
        yield return Move(t, Vector3.Zero, left, q * kLOOK_CENTER_MOVE_SPEED);
        yield return new WaitForSeconds(duration * kLOOK_WAIT_TIME);
        yield return Move(t, left, -left, q * kLOOK_LEFT_RIGHT_MOVE_SPEED);
        yield return new WaitForSeconds(duration * kLOOK_WAIT_TIME);
        yield return Move(t, -left, Vector3.Zero, q * kLOOK_CENTER_MOVE_SPEED);
        EndEffect();
    }

    private static IEnumerator Move(Transform t, Vector3 from, Vector3 to, float length) =>
        Phase(length, k => t.LocalPosition = Vector3.Lerp(from, to, k));

    private static Quaternion RotationY(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static float YAngle(Quaternion q)
    {
        // The angle about y of a rotation made only about y.
        return 2f * MathF.Atan2(q.Y, q.W) * 180f / MathF.PI;
    }
}
