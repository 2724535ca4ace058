/*
 * Sets up a game manager with twelve small layers and a pool of slots, then times three operations
 * on them. Setup registers templates and initializes both managers under one tagged root before it
 * pushes layers through the Push helper, each with its own type and depth. The benchmarks leave
 * the set of layers as it was, and the pool benchmark returns the slot it takes, so invocations
 * start from like conditions.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backends;

/// <summary>
/// The layer registry's per-event work with a lobby's worth of layers (12 registered, mixed depths, two hidden):
/// a notification to every layer, finding the top layer, and one pooled slot taken and given back.
/// </summary>
[MemoryDiagnoser]
public class LayerRegistryBenchmarks
{
    /// <summary>
    /// A separate type from BenchLayer.kNOTIFY, though the member has the same name and value; keep
    /// the two in step, or the layers stop counting the notification.
    /// </summary>
    public enum kNOTIFY { RefreshUserData = 0 }

    private EngineHost m_Host = null!;
    private GameManager m_Game = null!;
    private PoolManager m_Pools = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        EngineHost.ResetAll();
        m_Host = new EngineHost(new HeadlessBackend());
        GameTemplates.RegisterAll();
        var root = new SceneObject(kTAG.UIRoot.ToString()) { Tag = kTAG.UIRoot.ToString() };
        new SceneObject(kTAG.MainCamera.ToString(), root.Transform).AddComponent<UICamera>().MakeMain();
        m_Game = GameManager.Instance;
        m_Game.Initialization(kTAG.UIRoot, 720, 1280, ScreenOrientation.Portrait);
        m_Pools = PoolManager.Instance;
        m_Pools.Initialization(kTAG.UIRoot);
        m_Pools.Create<BenchSlot>(new Template("Bench/Slot", p =>
        {
            var o = new SceneObject("Slot", p);
            o.AddComponent<BenchSlot>();
            return o;
        }), 4);

        Push<L0>(3); Push<L1>(8); Push<L2>(1); Push<L3>(12); Push<L4>(5); Push<L5>(20);
        Push<L6>(2); Push<L7>(9); Push<L8>(15); Push<L9>(4); Push<L10>(30); Push<L11>(7);
        // Hiding depths 30 and 15 leaves L5, at 20, with the greatest depth among the layers still
        // shown.
        m_Game.Hide<L10>();
        m_Game.Hide<L8>();
        // Gives the event a subscriber; it is added last, so the pushes and hides above do not
        // reach it.
        GameManager.OnChangeTopLayer += _ => { };
    }

    /// <summary>
    /// The path comes from the type name, so Push&lt;L3&gt;(12) registers "Bench/L3". The template
    /// must be registered before the game manager is asked to push that path.
    /// </summary>
    private void Push<T>(int depth) where T : BenchLayer, new()
    {
        var path = "Bench/" + typeof(T).Name;
        Templates.Register(path, p => LayerTemplate.Build<T>(path, p, depth).Root);
        m_Game.Push<T>(path);
    }

    [Benchmark]
    public void NotifyAll() => m_Game.NotifyAll(kNOTIFY.RefreshUserData);

    [Benchmark]
    public SLayer? GetTopLayer() => m_Game.GetTopLayer();

    [Benchmark]
    public void PoolTakeAndGiveBack()
    {
        var slot = m_Pools.Pop<BenchSlot>()!;
        m_Pools.Push(slot);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineHost.ResetAll();
        m_Host.Dispose();
    }

    public class BenchLayer : SLayer
    {
        public enum kNOTIFY { RefreshUserData = 0 }
        public int m_Count;

        public override void Notify(Enum value)
        {
            // The value arrives as the sender's enum type, so it is converted to this class's own
            // before the comparison; anything else leaves the count alone.
            if (EnumExtension.TryParse<kNOTIFY>(value, out var v) && v == kNOTIFY.RefreshUserData) m_Count++;
        }
    }

    /// <summary>
    /// The layers differ only in type, which is what Push&lt;T&gt; and Hide&lt;T&gt; use to tell
    /// them apart.
    /// </summary>
    public sealed class L0 : BenchLayer { }
    public sealed class L1 : BenchLayer { }
    public sealed class L2 : BenchLayer { }
    public sealed class L3 : BenchLayer { }
    public sealed class L4 : BenchLayer { }
    public sealed class L5 : BenchLayer { }
    public sealed class L6 : BenchLayer { }
    public sealed class L7 : BenchLayer { }
    public sealed class L8 : BenchLayer { }
    public sealed class L9 : BenchLayer { }
    public sealed class L10 : BenchLayer { }
    public sealed class L11 : BenchLayer { }

    public sealed class BenchSlot : SObject
    {
        public override void DisposeObject() => PoolManager.Instance.Push(this);
    }
}
