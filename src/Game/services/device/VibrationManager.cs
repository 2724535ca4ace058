using System.Numerics;
using Engine;

/// <summary>
/// The device vibrator. A desktop has none, so a vibration is a short, subtle shake of the whole picture (the UI
/// camera), small enough to read through, so that players on a desktop still feel the beat. The camera always
/// ends at rest: at the shake's end, when a new shake takes over, and when the manager goes away mid-shake.
/// </summary>
public sealed class VibrationManager : SingletonGameObject<VibrationManager>
{
    /// <summary>Where the camera rests; the story's screen shake returns it there too.</summary>
    public static readonly Vector3 kREST = Vector3.Zero;
    /// <summary>Android's "default strength" amplitude.</summary>
    public const int kDEFAULT_AMPLITUDE = -1;
    public const int kMAX_AMPLITUDE = 255;
    /// <summary>How far the picture strays, in UI units: the story's own shake goes to 5.</summary>
    public const float kMIN_RANGE = 1.5f;
    public const float kDEFAULT_RANGE = 3f;
    public const float kMAX_RANGE = 6f;
    /// <summary>A long buzz is fine in the hand but a long shake on the screen is not.</summary>
    public const long kMAX_MILLISECONDS = 1000;
    // Two unrelated rates keep the movement from looking like a line; neither divides the frame rate.
    private const float kFREQUENCY_X = 19f;
    private const float kFREQUENCY_Y = 14f;

    /// <summary>What vibrates here: the main UI camera, found on first use.</summary>
    public UICamera? m_Vibrator;

    private float m_Duration;
    private float m_Elapsed;
    private float m_Range;
    private bool m_IsShaking;
    private bool m_IsNoCameraLogged;

    public bool IsShaking => m_IsShaking;

    /// <summary>Shakes for <paramref name="milliseconds"/>, harder with a higher amplitude (1-255; 0 or less: default).</summary>
    public void Vibrate(long milliseconds, int amplitude)
    {
        if (milliseconds <= 0) return;
        var camera = FindVibrator();
        if (camera == null)
        {
            // Once: a story with many vibrating lines would otherwise fill the log.
            if (!m_IsNoCameraLogged) SDebug.LogWarning("VibrationManager: no UI camera to shake");
            m_IsNoCameraLogged = true;
            return;
        }
        if (!IsActiveAndEnabled)
        {
            SDebug.LogWarning("VibrationManager: inactive; the shake is skipped");
            return;
        }
        m_Duration = Math.Min(milliseconds, kMAX_MILLISECONDS) / 1000f;
        m_Elapsed = 0f;
        m_Range = GetRange(amplitude);
        m_IsShaking = true;
    }

    public static float GetRange(int amplitude)
    {
        if (amplitude <= 0) return kDEFAULT_RANGE;
        float k = Math.Min(amplitude, kMAX_AMPLITUDE) / (float)kMAX_AMPLITUDE;
        return kMIN_RANGE + (kMAX_RANGE - kMIN_RANGE) * k;
    }

    /// <summary>The offset at a moment of the shake: it fades out, so the last frames are already near rest.</summary>
    public static Vector3 GetOffset(float elapsed, float duration, float range)
    {
        if (duration <= 0f || elapsed >= duration) return Vector3.Zero;
        float envelope = range * (1f - elapsed / duration);
        float x = MathF.Sin(2f * MathF.PI * kFREQUENCY_X * elapsed + 0.5f);
        float y = MathF.Sin(2f * MathF.PI * kFREQUENCY_Y * elapsed + 1.7f);
        return new Vector3(x * envelope, y * envelope, 0f);
    }

    protected override void Update()
    {
        if (!m_IsShaking) return;
        var camera = m_Vibrator;
        if (camera == null || camera.IsDestroyed)
        {
            Stop();
            return;
        }
        // Unscaled: a game paused mid-shake must not freeze the picture off its rest.
        m_Elapsed += Time.UnscaledDeltaTime;
        if (m_Elapsed >= m_Duration)
        {
            Stop();
            return;
        }
        camera.Transform.LocalPosition = kREST + GetOffset(m_Elapsed, m_Duration, m_Range);
    }

    /// <summary>Ends a running shake with the camera at rest.</summary>
    public void Stop()
    {
        if (!m_IsShaking) return;
        m_IsShaking = false;
        var camera = m_Vibrator;
        if (camera != null && !camera.IsDestroyed) camera.Transform.LocalPosition = kREST;
    }

    private UICamera? FindVibrator()
    {
        if (m_Vibrator != null && !m_Vibrator.IsDestroyed) return m_Vibrator;
        m_Vibrator = UtilManager.Instance.FindObject<UICamera>(kTAG.MainCamera) ?? UICamera.Main;
        return m_Vibrator;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    public override void DisposeObject()
    {
        Stop();
        m_Vibrator = null;
        base.DisposeObject();
    }
}
