using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using static Brindle.VNEffect;

namespace Brindle;

/// <summary>
/// One illustration, cut-scene picture or video clip on screen, taken from the pool. It keeps its picture across
/// lines until the layer gives it back, and its own panel so it can clip and lie above or below the others. The
/// layer waits until <see cref="IsProgress"/> turns false, so every path through here (effect end, tap, missing
/// picture, clip end, clip that cannot play, inactive slot) must end up clearing it.
/// </summary>
public class UIBaseIllustSlot : SObject
{
    // Settings; the slot template may store other values over these.
    public string kCAMERA_TAG = "MainCamera";
    public string kBUNDLE_NAME = "Illust";
    public string kBUNDLE_PATH = "Textures/Illust/{0}";
    public float kDURATION = 1f;
    public float kZOOM_DELAY = 1f;
    public float kEXTREME_ZOOM_IN = 5f;

    // Parts of the slot template.
    public UIPanel? m_Panel;
    public UITexture? m_Texture;
    public SceneObject? m_RootOfVideo;
    public IVNVideoPlayer? m_VideoPlayer;
    public bool m_IsUseVideo;

    public VNIllustData? m_Data;
    public bool m_IsProgress;

    protected Routine? m_Coroutine;
    // The name the picture was loaded under; loaders give textures names of their own.
    protected string? m_TextureName;
    private UICamera? m_Camera;
    private bool m_IsCameraSearched;
    private bool m_IsTilting;
    private IVNVideoPlayer? m_SubscribedPlayer;
    // Waiting for the clip's end / the player holds a clip (a looping one goes on after its end is heard).
    private bool m_IsVideoPlaying;
    private bool m_IsVideoLoaded;
    // How the picture widget looked in the template, so a slot taken from the pool again starts fresh.
    private bool m_HasRestState;
    private Color m_RestColor;
    private Vector3 m_RestScale;
    private Quaternion m_RestRotation;
    private Pivot m_RestPivot;

    public bool IsProgress() => m_IsProgress;

    public bool IsSame(string imageName) => m_Data != null && m_Data.IMAGE_NAME == imageName;

    public bool IsVideo() => m_Data != null && m_Data.TYPE == VNIllustData.kTYPE.Video;

    public int GetPanelDepth() => m_Panel != null ? m_Panel.Depth : Constants.kVALUE_ILLUST_PANEL_BASE_DEPTH;

    public void SetPanelDepth(int order)
    {
        if (m_Panel != null) m_Panel.Depth = order;
    }

    /// <summary>Whether the line's EFFECT is one the slot declares.</summary>
    public bool IsDefinefEffect(VNIllustData data) => data != null && Enum.IsDefined(data.EFFECT);

    /// <summary>Stops what runs, forgets the line and goes back to the pool (which hides it).</summary>
    public override void DisposeObject()
    {
        StopEffect();
        StopVideo();
        m_IsProgress = false;
        m_Data = null;
        ClearTexture();
        RestoreRestState();
        DisableClipping();
        SetPanelDepth(Constants.kVALUE_ILLUST_PANEL_BASE_DEPTH);
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIBaseIllustSlot>())
            PoolManager.Instance.Push<UIBaseIllustSlot>(this);
        else
            Hide();
    }

    /// <summary>Shows the picture or clip of <paramref name="data"/> at its position and starts its effect.</summary>
    public virtual void UpdateUI(VNIllustData data)
    {
        // A slot named again while its last effect still runs (a skip) starts over; two routines must not
        // drive one picture.
        StopEffect();
        StopVideo();
        KeepRestState();
        m_Data = data;
        if (data == null)
        {
            SDebug.LogError("UIBaseIllustSlot.UpdateUI: no illustration record; the slot stays as it is");
            m_IsProgress = false;
            return;
        }
        m_IsProgress = true;
        DisableClipping();
        Show();
        CachedTransform.LocalPosition = new Vector3(data.POS_X, data.POS_Y, 0f);

        if (m_IsUseVideo && data.TYPE == VNIllustData.kTYPE.Video)
        {
            PlayVideo(data);
            return;
        }

        if (m_RootOfVideo != null) m_RootOfVideo.SetActive(false);
        var texture = EnsureTexture();
        texture.Enabled = true;

        float duration = data.DURATION == 0f ? kDURATION : data.DURATION;
        float value = data.VALUE;
        IEnumerator? routine = data.EFFECT switch
        {
            VNIllustData.kEFFECT.FadeOut => FadeOut(duration),
            VNIllustData.kEFFECT.FadeIn => FadeIn(duration),
            VNIllustData.kEFFECT.FadeInOut => FadeInOut(duration),
            VNIllustData.kEFFECT.FadeOutIn => FadeOutIn(duration),
            VNIllustData.kEFFECT.Tilt => Tilt(duration),
            VNIllustData.kEFFECT.ZoomIn => Zoom(duration, 1f, value == 0f ? 2f : value),
            VNIllustData.kEFFECT.ZoomOut => Zoom(duration, value == 0f ? 2f : value, 1f),
            VNIllustData.kEFFECT.ZoomIn3Step => ZoomIn3Step(duration),
            VNIllustData.kEFFECT.ZoomOut3Step => ZoomOut3Step(duration),
            VNIllustData.kEFFECT.ExtremeZoomIn => Zoom(duration, 1f, value == 0f ? kEXTREME_ZOOM_IN : value),
            VNIllustData.kEFFECT.TurnOn => TurnOn(duration),
            VNIllustData.kEFFECT.TurnOff => TurnOff(duration),
            VNIllustData.kEFFECT.RotateBottomToRight => RotateBottomToRight(duration),
            VNIllustData.kEFFECT.AppearLeft => Appear(duration, -0.5f),
            VNIllustData.kEFFECT.AppearRight => Appear(duration, 0.5f),
            _ => null,
        };

        if (routine == null)
        {
            UpdateTexture();
            m_IsProgress = false;
            return;
        }
        RunEffect(routine);
    }

    /// <summary>
    /// Puts the running effect in its final state at once. A clip cannot be cut short. An effect that has already
    /// ended stands in its own end state: a tap meant for a newer picture must not make an older one vanish
    /// (a finished FadeInOut) or jump (a finished ZoomIn3Step).
    /// </summary>
    public virtual void FinishDirection()
    {
        if (m_Data == null || IsVideoSlot() || !m_IsProgress) return;
        StopVNCoroutine();
        m_IsTilting = false;
        ApplyFinalState(m_Data);
        // The record is kept, so a later line naming this picture finds the slot again.
        m_IsProgress = false;
    }

    /// <summary>The picture at <paramref name="path"/> from where the story loads its pictures now; none when missing.</summary>
    protected virtual Texture2D? GetResource(string path) =>
        VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder
            ? ResourceManager.Instance.LoadResource<Texture2D>(path)
            : ResourceManager.Instance.LoadBundle<Texture2D>(kBUNDLE_NAME, path, ".png");

    /// <summary>The clip at <paramref name="path"/> from where the story loads now; none when missing.</summary>
    protected virtual IVNVideoClip? GetVideoResource(string path)
    {
        try
        {
            return VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder
                ? VNVideo.Source.LoadResource(path)
                : VNVideo.Source.LoadBundle(kBUNDLE_NAME, path, ".mp4");
        }
        catch (Exception e)
        {
            // A broken clip must not take the frame down: it counts as missing.
            SDebug.LogError($"UIBaseIllustSlot: clip '{path}' could not be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Illustrations are never shown while this build is under store review.</summary>
    protected virtual bool IsReviewVersion() => DataManager.HasInstance && DataManager.Instance.IsReviewVersion();

    // Picture -----------------------------------------------------------------------------------------

    /// <summary>
    /// Loads the line's picture if another (or none) is shown and makes it visible at its pixel size. Colour,
    /// scale, rotation and position stay as the last effect left them.
    /// </summary>
    protected void UpdateTexture()
    {
        var texture = EnsureTexture();
        if (IsReviewVersion())
        {
            ClearTexture();
            texture.Enabled = false;
            return;
        }

        string name = m_Data?.IMAGE_NAME ?? string.Empty;
        if (texture.MainTexture == null || m_TextureName != name)
        {
            var loaded = name.Length == 0 ? null : GetResource(string.Format(kBUNDLE_PATH, name));
            if (loaded == null)
            {
                SDebug.LogError($"UIBaseIllustSlot: no picture '{name}'; nothing is shown for it");
                texture.MainTexture = null;
                m_TextureName = null;
            }
            else
            {
                texture.MainTexture = loaded;
                m_TextureName = name;
            }
            texture.Enabled = loaded != null;
        }

        var tex = texture.MainTexture;
        if (tex != null)
        {
            texture.Enabled = true;
            texture.Alpha = 1f;
            texture.Pivot = Pivot.Center;
            texture.Width = tex.Width;
            texture.Height = tex.Height;
        }
    }

    protected void EnableClipping()
    {
        if (m_Panel == null) return;
        var texture = EnsureTexture();
        m_Panel.Clipping = UIClipping.Soft;
        m_Panel.ClipSoftness = Vector2.Zero;
        m_Panel.ClipCenter = Vector2.Zero;
        m_Panel.ClipSize = new Vector2(texture.Width, texture.Height);
    }

    protected void DisableClipping()
    {
        if (m_Panel != null) m_Panel.Clipping = UIClipping.None;
    }

    private void SetClipSize(float width, float height)
    {
        if (m_Panel != null) m_Panel.ClipSize = new Vector2(width, height);
    }

    private UITexture EnsureTexture()
    {
        if (m_Texture != null && !m_Texture.IsDestroyed) return m_Texture;
        // A template without its picture widget still gets one, so the slot never works on nothing.
        m_Texture = new SceneObject("Texture", CachedTransform).AddComponent<UITexture>();
        return m_Texture;
    }

    private void ClearTexture()
    {
        if (m_Texture == null || m_Texture.IsDestroyed) return;
        m_Texture.MainTexture = null;
        m_TextureName = null;
    }

    // Colour, scale and rotation carry over from line to line for one picture, but not from one picture to the
    // next that the pool hands this slot: a new picture must not come up black after an old one's FadeInOut.
    private void KeepRestState()
    {
        if (m_HasRestState) return;
        var texture = EnsureTexture();
        m_RestColor = texture.Color;
        m_RestScale = texture.Transform.LocalScale;
        m_RestRotation = texture.Transform.LocalRotation;
        m_RestPivot = texture.Pivot;
        m_HasRestState = true;
    }

    private void RestoreRestState()
    {
        if (!m_HasRestState || m_Texture == null || m_Texture.IsDestroyed) return;
        m_Texture.Color = m_RestColor;
        m_Texture.Pivot = m_RestPivot;
        m_Texture.Transform.LocalScale = m_RestScale;
        m_Texture.Transform.LocalRotation = m_RestRotation;
    }

    // Video -------------------------------------------------------------------------------------------

    private bool IsVideoSlot() => m_IsUseVideo && IsVideo();

    private void PlayVideo(VNIllustData data)
    {
        if (m_Texture != null && !m_Texture.IsDestroyed) m_Texture.Enabled = false;
        var player = m_VideoPlayer;
        if (player == null)
        {
            SDebug.LogError($"UIBaseIllustSlot: no video player for clip '{data.IMAGE_NAME}'; the clip counts as played");
            m_IsProgress = false;
            return;
        }
        var clip = GetVideoResource(string.Format(kBUNDLE_PATH, data.IMAGE_NAME));
        if (clip == null)
        {
            SDebug.LogError($"UIBaseIllustSlot: no clip '{data.IMAGE_NAME}'; the clip counts as played");
            m_IsProgress = false;
            return;
        }

        if (!ReferenceEquals(m_SubscribedPlayer, player))
        {
            if (m_SubscribedPlayer != null) m_SubscribedPlayer.LoopPointReached -= OnVideoEnd;
            player.LoopPointReached += OnVideoEnd;
            m_SubscribedPlayer = player;
        }
        if (m_RootOfVideo != null) m_RootOfVideo.SetActive(true);
        m_IsVideoPlaying = true;
        m_IsVideoLoaded = true;
        bool started;
        try { started = player.Play(clip); }
        catch (Exception e)
        {
            SDebug.LogError($"UIBaseIllustSlot: clip '{data.IMAGE_NAME}' failed to start: {e.Message}");
            started = false;
        }
        if (!started && m_IsVideoPlaying)
        {
            SDebug.LogError($"UIBaseIllustSlot: clip '{data.IMAGE_NAME}' cannot be played; it counts as played");
            OnVideoEnd();
        }
    }

    private void OnVideoEnd()
    {
        // A report from a clip this slot no longer plays (given back, or replaced) means nothing here.
        if (!m_IsVideoPlaying) return;
        m_IsVideoPlaying = false;
        m_IsProgress = false;
    }

    /// <summary>Also after the clip's end: a looping clip would otherwise go on in the pool and resume when popped.</summary>
    private void StopVideo()
    {
        if (!m_IsVideoLoaded) return;
        m_IsVideoLoaded = false;
        m_IsVideoPlaying = false;
        try { m_VideoPlayer?.Stop(); }
        catch (Exception e) { SDebug.LogError($"UIBaseIllustSlot: the clip would not stop: {e.Message}"); }
        if (m_RootOfVideo != null) m_RootOfVideo.SetActive(false);
    }

    // Running and ending ------------------------------------------------------------------------------

    private void RunEffect(IEnumerator routine)
    {
        if (!IsActiveAndEnabled)
        {
            // Under an inactive parent no routine can run, and a slot that never ends would stall the story.
            SDebug.LogWarning($"UIBaseIllustSlot on '{CachedSceneObject.Name}' is not active; the effect jumps to its end");
            UpdateTexture();
            FinishDirection();
            return;
        }
        var started = StartCoroutine(routine);
        // The routine may already have ended inside its first step and forgotten itself.
        if (!started.IsDone) m_Coroutine = started;
    }

    private void StopVNCoroutine()
    {
        if (m_Coroutine != null) StopCoroutine(m_Coroutine);
        m_Coroutine = null;
    }

    /// <summary>Stops what runs without applying its end; a tilt cut short gives the camera its normal view back.</summary>
    private void StopEffect()
    {
        StopVNCoroutine();
        if (m_IsTilting) SetCamera(1f, Vector3.Zero);
        m_IsTilting = false;
    }

    /// <summary>The routine's own end.</summary>
    private void EndEffect()
    {
        m_Coroutine = null;
        m_IsTilting = false;
        m_IsProgress = false;
    }

    /// <summary>What a tap leaves on screen for each effect.</summary>
    protected virtual void ApplyFinalState(VNIllustData data)
    {
        var texture = EnsureTexture();
        var t = texture.Transform;
        float v = data.VALUE;
        switch (data.EFFECT)
        {
            case VNIllustData.kEFFECT.FadeOut:
            case VNIllustData.kEFFECT.FadeInOut:
                texture.Alpha = 0f;
                break;
            case VNIllustData.kEFFECT.FadeIn:
                texture.Alpha = 1f;
                break;
            case VNIllustData.kEFFECT.FadeOutIn:
                texture.Color = Color.White;
                break;
            case VNIllustData.kEFFECT.Tilt:
                SetCamera(1f, Vector3.Zero);
                break;
            case VNIllustData.kEFFECT.ZoomIn:
                t.LocalScale = Scale(v == 0f ? 2f : v);
                break;
            case VNIllustData.kEFFECT.ZoomOut:
            case VNIllustData.kEFFECT.ZoomOut3Step:
                t.LocalScale = Vector3.One;
                break;
            case VNIllustData.kEFFECT.ZoomIn3Step:
                t.LocalScale = Scale(v == 0f ? 3f : v);
                break;
            case VNIllustData.kEFFECT.ExtremeZoomIn:
                t.LocalScale = Scale(v == 0f ? kEXTREME_ZOOM_IN : v);
                break;
            case VNIllustData.kEFFECT.TurnOn:
                DisableClipping();
                break;
            case VNIllustData.kEFFECT.TurnOff:
                DisableClipping();
                texture.Alpha = 0f;
                break;
            case VNIllustData.kEFFECT.RotateBottomToRight:
                t.LocalRotation = Quaternion.Identity;
                break;
            case VNIllustData.kEFFECT.AppearLeft:
            case VNIllustData.kEFFECT.AppearRight:
                CachedTransform.LocalPosition = new Vector3(data.POS_X, data.POS_Y, 0f);
                break;
        }
    }

    private UICamera? FindCamera()
    {
        if (!m_IsCameraSearched || (m_Camera != null && m_Camera.IsDestroyed))
        {
            m_IsCameraSearched = true;
            m_Camera = UtilManager.Instance.FindObject<UICamera>(kCAMERA_TAG);
            if (m_Camera == null) SDebug.LogWarning($"UIBaseIllustSlot: no camera tagged '{kCAMERA_TAG}'; Tilt leaves the view alone");
        }
        return m_Camera;
    }

    private void SetCamera(float size, Vector3 position) => VNEffect.SetCamera(FindCamera(), size, position);

    // Effect routines ---------------------------------------------------------------------------------

    private IEnumerator FadeOut(float duration)
    {
        var texture = EnsureTexture();
        UpdateTexture();
        yield return Phase(duration, t => texture.Alpha = 1f - t);
        EndEffect();
    }

    private IEnumerator FadeIn(float duration)
    {
        var texture = EnsureTexture();
        UpdateTexture();
        yield return Phase(duration, t => texture.Alpha = t);
        EndEffect();
    }

    private IEnumerator FadeInOut(float duration)
    {
        var texture = EnsureTexture();
        UpdateTexture();
        yield return Phase(duration * 0.5f, t => texture.Color = new Color(t, t, t, 1f));
        yield return Phase(duration * 0.5f, t => texture.Color = new Color(1f - t, 1f - t, 1f - t, 1f));
        EndEffect();
    }

    private IEnumerator FadeOutIn(float duration)
    {
        var texture = EnsureTexture();
        UpdateTexture();
        yield return Phase(duration * 0.5f, t => texture.Color = new Color(1f - t, 1f - t, 1f - t, 1f));
        yield return Phase(duration * 0.5f, t => texture.Color = new Color(t, t, t, 1f));
        EndEffect();
    }

    private IEnumerator Tilt(float duration)
    {
        UpdateTexture();
        m_IsTilting = true;
        yield return VNEffect.Tilt(FindCamera, duration);
        SetCamera(1f, Vector3.Zero);
        EndEffect();
    }

    private IEnumerator Zoom(float duration, float from, float to)
    {
        var t = EnsureTexture().Transform;
        UpdateTexture();
        yield return VNEffect.Zoom(t, duration, from, to);
        EndEffect();
    }

    private IEnumerator ZoomIn3Step(float duration)
    {
        var t = EnsureTexture().Transform;
        UpdateTexture();
        if (duration > 0f) yield return VNEffect.ZoomIn3Step(t, duration, kZOOM_DELAY);
        EndEffect();
    }

    private IEnumerator ZoomOut3Step(float duration)
    {
        var t = EnsureTexture().Transform;
        UpdateTexture();
        if (duration > 0f) yield return VNEffect.ZoomOut3Step(t, duration, kZOOM_DELAY);
        EndEffect();
    }

    private IEnumerator TurnOn(float duration)
    {
        var texture = EnsureTexture();
        UpdateTexture();
        EnableClipping();
        float w = texture.Width, h = texture.Height;
        yield return Phase(duration * 0.5f, t => SetClipSize(1f + t * (w - 1f), 10f));
        yield return Phase(duration * 0.5f, t => SetClipSize(w, 4f + t * (h - 4f)));
        DisableClipping();
        EndEffect();
    }

    private IEnumerator TurnOff(float duration)
    {
        var texture = EnsureTexture();
        UpdateTexture();
        EnableClipping();
        float w = texture.Width, h = texture.Height;
        yield return Phase(duration * 0.5f, t => SetClipSize(w, h + t * (4f - h)));
        yield return Phase(duration * 0.5f, t => SetClipSize(w + t * (1f - w), 10f));
        DisableClipping();
        texture.Alpha = 0f;
        EndEffect();
    }

    private IEnumerator RotateBottomToRight(float duration)
    {
        var texture = EnsureTexture();
        UpdateTexture();
        texture.Pivot = Pivot.Left;
        var t = texture.Transform;
        yield return Phase(duration, k => t.LocalRotation = RotationZ(-90f + k * 90f));
        EndEffect();
    }

    /// <summary>Slides the slot in from half the reference screen width to one side of its place.</summary>
    private IEnumerator Appear(float duration, float side)
    {
        UpdateTexture();
        var t = CachedTransform;
        var place = t.LocalPosition;
        var from = place + new Vector3(GameManager.GameScreenSize.X * side, 0f, 0f);
        t.LocalPosition = from;
        yield return Phase(duration, k => t.LocalPosition = Vector3.Lerp(from, place, k));
        t.LocalPosition = place;
        EndEffect();
    }

    protected override void OnDestroy()
    {
        if (m_SubscribedPlayer != null) m_SubscribedPlayer.LoopPointReached -= OnVideoEnd;
        m_SubscribedPlayer = null;
        base.OnDestroy();
    }
}
