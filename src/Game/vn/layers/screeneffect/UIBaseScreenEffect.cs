using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using static Brindle.VNEffect;

namespace Brindle;

/// <summary>
/// A full-screen overlay over the story and the line's screen effect: fades, flicker, a flash, a bounce of the
/// overlay, a shake of the camera. Nothing waits for it: it runs beside the rest of the line, and while it runs
/// its direction flag holds auto mode. The camera always ends where it started, at rest.
/// </summary>
public class UIBaseScreenEffect : UIBaseVNLayer
{
    public const float kLIMITED = -1f;
    public const float kLIMITED_TIME = -1000000000f;
    /// <summary>How far the camera strays each way while shaking, in UI units.</summary>
    protected const float kSHAKE_RANGE = 5f;

    // Settings; the screen template may store other values over these.
    public string kCAMERA_TAG = "MainCamera";
    public string kBUNDLE_NAME = "ScreenEffect";
    public string kBUNDLE_PATH = "Textures/ScreenEffect/{0}";
    public float kDURATION = 1f;
    public float kBOUNCE_SCALE = 1.5f;
    public float kFLICKER_DELAY = 0.05f;
    public AnimationClip? kFLASH_OUT_CLIP;

    // Parts of the screen template.
    public Engine.Animation? m_Animation;
    public bool m_IsUseAnimation;
    public UITexture? m_Texture;

    public UICamera? m_Camera;
    public VNScreenData? m_Data;

    protected string? m_TextureName;
    // The record whose routine runs now; m_Data may already be the next line's when it is cut short.
    private VNScreenData? m_Running;

    public override void Initialization()
    {
        base.Initialization();
        EnsureTexture();
    }

    /// <summary>Forgets the camera and the line, clears the overlay; not the layer's own disposal.</summary>
    public override void DisposeObject()
    {
        StopEffect();
        m_Camera = null;
        m_Data = null;
        ClearTexture();
    }

    public override void Hide()
    {
        // Hiding stops the routine; a shake cut short must still put the camera back.
        StopEffect();
        base.Hide();
        ClearTexture();
    }

    /// <summary>Whether the line's EFFECT is one the layer declares.</summary>
    public bool IsDefinefEffect(VNScreenData data) => data != null && Enum.IsDefined(data.EFFECT);

    /// <summary>Shows the line's overlay and starts its effect; returns at once.</summary>
    public virtual void UpdateUI(VNScreenData data)
    {
        m_Data = data;
        if (data == null)
        {
            SDebug.LogError("UIBaseScreenEffect.UpdateUI: no screen effect record; the overlay is removed");
            Hide();
            return;
        }
        if (string.IsNullOrEmpty(data.IMAGE_NAME) && data.EFFECT == VNScreenData.kEFFECT.None)
        {
            Hide();
            return;
        }

        // A line that comes while the last effect still runs replaces it: one routine drives the overlay.
        StopEffect();
        m_IsEnableDirection = true;
        Show();
        UpdateTexture();

        float duration = data.DURATION == 0f ? kDURATION : data.DURATION;
        bool held = data.DURATION == kLIMITED;
        IEnumerator? routine = data.EFFECT switch
        {
            VNScreenData.kEFFECT.FadeOut => FadeOut(duration),
            VNScreenData.kEFFECT.FadeIn => FadeIn(duration),
            VNScreenData.kEFFECT.FadeInOut => FadeInOut(duration),
            VNScreenData.kEFFECT.FadeOutIn => FadeOutIn(duration),
            VNScreenData.kEFFECT.Flicker => Flicker(duration, held),
            VNScreenData.kEFFECT.FlashOut => FlashOut(),
            VNScreenData.kEFFECT.Bounce => Bounce(duration, data.VALUE == 0f ? kBOUNCE_SCALE : data.VALUE),
            VNScreenData.kEFFECT.Shaking => Shaking(duration, held),
            _ => null,
        };

        if (routine == null)
        {
            // A still overlay: it stays as long as the following lines name it.
            EnableDirection = false;
            return;
        }
        RunEffect(routine);
    }

    /// <summary>Puts the running effect in its final state at once.</summary>
    public override void FinishDirection()
    {
        if (!EnableDirection) return;
        StopVNCoroutine();
        m_Running = null;
        if (m_Data != null) ApplyFinalState(m_Data);
        EnableDirection = false;
        m_Data = null;
    }

    /// <summary>The picture at <paramref name="path"/> from where the story loads its pictures now; none when missing.</summary>
    protected virtual Texture2D? GetResource(string path) =>
        VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder
            ? ResourceManager.Instance.LoadResource<Texture2D>(path)
            : ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE_NAME, path, ".png");

    /// <summary>The overlay of the line, opaque white at the centre, at its pixel size; none for a line without a picture.</summary>
    protected void UpdateTexture()
    {
        var texture = EnsureTexture();
        string name = m_Data?.IMAGE_NAME ?? string.Empty;
        if (name.Length == 0)
        {
            ClearTexture();
            texture.Enabled = false;
            return;
        }

        texture.Color = Color.White;
        texture.Transform.LocalPosition = Vector3.Zero;
        if (texture.MainTexture == null || m_TextureName != name)
        {
            var loaded = GetResource(string.Format(kBUNDLE_PATH, name));
            if (loaded == null) SDebug.LogError($"UIBaseScreenEffect: no picture '{name}'; the effect runs without an overlay");
            texture.MainTexture = loaded;
            m_TextureName = loaded != null ? name : null;
            texture.Enabled = loaded != null;
        }
        if (texture.MainTexture != null)
        {
            texture.Enabled = true;
            texture.MakePixelPerfect();
        }
    }

    /// <summary>What a tap leaves on screen for each effect.</summary>
    protected virtual void ApplyFinalState(VNScreenData data)
    {
        var texture = EnsureTexture();
        switch (data.EFFECT)
        {
            case VNScreenData.kEFFECT.FadeOut:
            case VNScreenData.kEFFECT.FadeInOut:
                texture.Alpha = 0f;
                break;
            case VNScreenData.kEFFECT.FadeIn:
                texture.Alpha = 1f;
                break;
            case VNScreenData.kEFFECT.FadeOutIn:
                texture.Color = Color.White;
                break;
            case VNScreenData.kEFFECT.Flicker:
                texture.Enabled = false;
                break;
            case VNScreenData.kEFFECT.FlashOut:
                if (m_Animation != null && !m_Animation.IsDestroyed && m_Animation.GetState(0) is { } state)
                {
                    state.Time = state.Length;
                    m_Animation.Sample();
                }
                break;
            case VNScreenData.kEFFECT.Bounce:
                texture.Transform.LocalScale = Vector3.One;
                break;
            case VNScreenData.kEFFECT.Shaking:
                ResetCamera();
                break;
        }
    }

    // Running and ending ------------------------------------------------------------------------------

    private void RunEffect(IEnumerator routine)
    {
        if (!IsActiveAndEnabled)
        {
            // Under an inactive parent no routine can run; a flag that is never cleared would hold auto mode.
            SDebug.LogWarning($"UIBaseScreenEffect on '{CachedSceneObject.Name}' is not active; the effect jumps to its end");
            FinishDirection();
            return;
        }
        m_Running = m_Data;
        StartVNCoroutine(routine);
    }

    private void EndEffect()
    {
        m_Coroutine = null;
        m_Running = null;
        EnableDirection = false;
    }

    /// <summary>
    /// Stops what runs without waiting for its end, leaving what a tap would: a shake cut short puts the camera
    /// back, a bounce its scale, and a flash cut short must not go on driving the next overlay.
    /// </summary>
    private void StopEffect()
    {
        var running = m_Running;
        m_Running = null;
        if (running != null && m_IsEnableDirection)
        {
            ApplyFinalState(running);
            if (running.EFFECT == VNScreenData.kEFFECT.FlashOut && m_Animation != null && !m_Animation.IsDestroyed)
                m_Animation.Stop();
        }
        StopDirection();
    }

    private UICamera? FindCamera()
    {
        if (m_Camera == null || m_Camera.IsDestroyed) m_Camera = UtilManager.Instance.FindObject<UICamera>(kCAMERA_TAG);
        return m_Camera;
    }

    private void ResetCamera()
    {
        var camera = FindCamera();
        if (camera != null) camera.Transform.LocalPosition = Vector3.Zero;
    }

    private UITexture EnsureTexture()
    {
        if (m_Texture != null && !m_Texture.IsDestroyed) return m_Texture;
        // A template without its overlay widget still gets one, so the layer never works on nothing.
        m_Texture = new SceneObject("Texture", CachedTransform).AddComponent<UITexture>();
        m_Texture.Enabled = false;
        return m_Texture;
    }

    private void ClearTexture()
    {
        if (m_Texture == null || m_Texture.IsDestroyed) return;
        m_Texture.MainTexture = null;
        m_TextureName = null;
    }

    // Effect routines ---------------------------------------------------------------------------------

    private IEnumerator FadeOut(float duration)
    {
        var texture = EnsureTexture();
        yield return Phase(duration, t => texture.Alpha = 1f - t);
        texture.Alpha = 0f;
        EndEffect();
    }

    private IEnumerator FadeIn(float duration)
    {
        var texture = EnsureTexture();
        yield return Phase(duration, t => texture.Alpha = t);
        texture.Alpha = 1f;
        EndEffect();
    }

    private IEnumerator FadeInOut(float duration)
    {
        var texture = EnsureTexture();
        yield return Phase(duration * 0.5f, t => texture.Alpha = t);
        yield return Phase(duration * 0.5f, t => texture.Alpha = 1f - t);
        EndEffect();
    }

    private IEnumerator FadeOutIn(float duration)
    {
        var texture = EnsureTexture();
        yield return Phase(duration * 0.5f, t => texture.Alpha = 1f - t);
        yield return Phase(duration * 0.5f, t => texture.Alpha = t);
        EndEffect();
    }

    private IEnumerator Flicker(float duration, bool held)
    {
        var texture = EnsureTexture();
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
        ClearTexture();
        texture.Enabled = false;
        EndEffect();
    }

    private IEnumerator FlashOut()
    {
        var animation = m_Animation;
        if (animation != null && !animation.IsDestroyed && m_IsUseAnimation && kFLASH_OUT_CLIP != null)
        {
            var name = kFLASH_OUT_CLIP.Name;
            if (animation.GetState(name) == null) animation.AddClip(kFLASH_OUT_CLIP, name);
            animation.Play(name);
            while (animation.IsPlaying) yield return null;
        }
        EndEffect();
    }

    private IEnumerator Bounce(float duration, float peak)
    {
        var t = EnsureTexture().Transform;
        yield return Phase(duration * 0.5f, k => t.LocalScale = Scale(1f + (peak - 1f) * k));
        yield return Phase(duration * 0.5f, k => t.LocalScale = Scale(peak + (1f - peak) * k));
        t.LocalScale = Vector3.One;
        EndEffect();
    }

    private IEnumerator Shaking(float duration, bool held)
    {
        var camera = FindCamera();
        if (camera == null)
        {
            SDebug.LogWarning($"UIBaseScreenEffect: no camera tagged '{kCAMERA_TAG}'; nothing to shake");
            EndEffect();
            yield break;
        }
        float time = held ? kLIMITED_TIME : 0f;
        var random = Random.Shared;
        while (time < duration)
        {
            time += Time.DeltaTime;
            float a = (float)(random.NextDouble() * 2.0 - 1.0) * kSHAKE_RANGE;
            float b = (float)(random.NextDouble() * 2.0 - 1.0) * kSHAKE_RANGE;
            camera.Transform.LocalPosition = new Vector3(a, b, 0f);
            yield return null;
        }
        camera.Transform.LocalPosition = Vector3.Zero;
        EndEffect();
    }
}
