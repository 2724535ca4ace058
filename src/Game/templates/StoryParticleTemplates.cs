using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;

/// <summary>Particle effects that come with a background picture: petals drifting over the spring street.</summary>
public static partial class StoryTemplates
{
    public const string kPARTICLE_PETALS = "Prefabs/UI/Story/Particle/Petals";
    private static readonly Color kPETAL = Color.FromBytes(255, 236, 242);

    /// <summary>Which background picture brings which particle effect.</summary>
    public static readonly VNBackgroundParticleData[] kBACKGROUND_PARTICLES =
    [
        new() { IMAGE_NAME = "demo_street", PARTICLE = kPARTICLE_PETALS },
    ];

    public static void RegisterParticles() => Templates.Register(kPARTICLE_PETALS, BuildPetals);

    public static SceneObject BuildPetals(Transform? parent)
    {
        var obj = new SceneObject(kPARTICLE_PETALS.LastOfSlashString(), parent);
        obj.AddComponent<VNParticleObject>();
        var fall = obj.AddComponent<UIPetalFall>();
        var disc = UIArt.SoftDisc(32);
        for (int i = 0; i < UIPetalFall.kCOUNT; i++)
            fall.m_Petals[i] = UIArt.AddTexture(obj.Transform, $"Petal{i}", disc, new Vector2(28, 18), kPETAL, 5 + i);
        return obj;
    }
}

/// <summary>
/// Petals falling and swaying over the picture they belong to, wrapping round at the bottom. Each petal's path
/// is fixed by its number, so the effect looks the same every time and costs no allocation per frame.
/// </summary>
public sealed class UIPetalFall : Behaviour
{
    public const int kCOUNT = 18;
    public readonly UITexture?[] m_Petals = new UITexture?[kCOUNT];
    private float m_Time;

    protected override void Update()
    {
        m_Time += Time.DeltaTime;
        float height = UtilManager.ScreenMaxSize.Y, width = UtilManager.ScreenMaxSize.X;
        for (int i = 0; i < kCOUNT; i++)
        {
            var petal = m_Petals[i];
            if (petal == null) continue;
            // Golden-ratio spreads keep neighbouring petals apart without a random source.
            float lane = (i * 0.618034f) % 1f, speed = 45f + 40f * ((i * 0.3819f) % 1f);
            float fallen = (m_Time * speed + lane * height) % height;
            float x = (lane - 0.5f) * width + 30f * MathF.Sin(m_Time * (0.8f + 0.1f * i) + i);
            petal.Transform.LocalPosition = new Vector3(x, height / 2f - fallen, 0f);
            petal.Transform.LocalEulerAngles = new Vector3(0f, 0f, (m_Time * (40f + 7f * i)) % 360f);
            petal.Alpha = 0.85f;
        }
    }
}
