using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Hearts that rise and fade from one point: a fixed set of pictures made by the template and reused in turn, so
/// emitting costs no allocation. Emits <see cref="m_EmissionRate"/> hearts a second for <see cref="m_Duration"/>
/// seconds (for ever when looping).
/// </summary>
public sealed class UIHeartEmitter : Behaviour
{
    public UITexture?[] m_Hearts = [];
    public float m_EmissionRate = 3f;
    public float m_Duration = 1.5f;
    public bool m_Loop;
    public float m_Lifetime = 1.1f;
    public float m_Rise = 220f;
    public float m_Spread = 150f;

    private float[] m_Age = [];
    private float[] m_Drift = [];
    private float m_Time;
    private float m_Owed;
    private int m_Next;
    private bool m_IsPlaying;
    private int m_Emitted;

    /// <summary>Hearts emitted since the last <see cref="Play"/>.</summary>
    public int EmittedCount => m_Emitted;
    public bool IsPlaying => m_IsPlaying;

    public void SetTexture(Texture2D? texture)
    {
        if (texture == null) return;
        foreach (var heart in m_Hearts)
            if (heart != null) heart.MainTexture = texture;
    }

    public void Play()
    {
        EnsureState();
        m_Time = 0f;
        m_Owed = 0f;
        m_Emitted = 0;
        m_IsPlaying = true;
    }

    public void Stop()
    {
        m_IsPlaying = false;
        EnsureState();
        for (int i = 0; i < m_Hearts.Length; i++)
        {
            m_Age[i] = -1f;
            m_Hearts[i]?.SceneObject.SetActive(false);
        }
    }

    protected override void Update() => Step(Engine.Time.DeltaTime);

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        EnsureState();
        if (m_IsPlaying)
        {
            m_Time += dt;
            if (!m_Loop && m_Time > m_Duration)
            {
                // The last part of a frame that crosses the end still counts.
                dt -= m_Time - m_Duration;
                m_IsPlaying = false;
            }
            m_Owed += Math.Max(0f, dt) * m_EmissionRate;
            while (m_Owed >= 1f)
            {
                m_Owed -= 1f;
                Emit();
            }
        }
        for (int i = 0; i < m_Hearts.Length; i++)
        {
            var heart = m_Hearts[i];
            if (heart == null || m_Age[i] < 0f) continue;
            m_Age[i] += dt;
            float t = m_Age[i] / m_Lifetime;
            if (t >= 1f)
            {
                m_Age[i] = -1f;
                heart.SceneObject.SetActive(false);
                continue;
            }
            heart.Transform.LocalPosition = new Vector3(m_Drift[i] * t, m_Rise * t, 0f);
            heart.Alpha = 1f - t * t;
            float scale = 0.6f + 0.5f * t;
            heart.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    private void Emit()
    {
        m_Emitted++;
        if (m_Hearts.Length == 0) return;
        int i = m_Next;
        m_Next = (m_Next + 1) % m_Hearts.Length;
        var heart = m_Hearts[i];
        if (heart == null) return;
        m_Age[i] = 0f;
        // A fixed spread by slot number: the same every time, and neighbours go to different sides.
        m_Drift[i] = ((i * 7919) % 100 / 100f - 0.5f) * m_Spread;
        heart.Transform.LocalPosition = Vector3.Zero;
        heart.SceneObject.SetActive(true);
    }

    private void EnsureState()
    {
        if (m_Age.Length == m_Hearts.Length) return;
        m_Age = Enumerable.Repeat(-1f, m_Hearts.Length).ToArray();
        m_Drift = new float[m_Hearts.Length];
    }
}
