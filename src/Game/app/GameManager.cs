using System.Numerics;
using Engine;

/// <summary>
/// The layer registry and the frame services around it: one live layer per class, the top layer by depth,
/// back-key routing, notifications by enumeration name, the touch effect, the server-clock tick and the
/// screen-fitting numbers.
/// </summary>
public sealed partial class GameManager : SingletonGameObject<GameManager>
{
    public readonly Queue<SLayer> m_EscapePopupQueue = new();
    public SLayer? m_TopLayer;
    public readonly Dictionary<Type, SLayer> m_Dic = new();
    public Transform? m_TransUIRoot;
    public float m_Tick;
    public float m_PauseTime;
    public Type? m_TouchParticleType;
    public ScreenOrientation m_ScreenOrientation = ScreenOrientation.Portrait;

    // Registration order of m_Dic. A dictionary reuses freed slots, so after a pop its own order would no longer
    // say who came first, and "first registered wins a tie" is what the top-layer rule needs.
    private readonly List<KeyValuePair<Type, SLayer>> m_Order = new();
    private bool m_HasPaused;
    private readonly List<SLayer> m_NotifyScratch = new();
    private bool m_IsNotifyingAll;

    public static event Action<bool>? OnApplicationFocusEvent;
    public static event Action<SLayer?>? OnChangeTopLayer;

    /// <summary>Start-up: frame rate, screen kept awake, the UI root found by tag, the screen fitting worked out.</summary>
    public void Initialization(Enum rootTag, int width, int height, ScreenOrientation orientation)
    {
        Application.TargetFrameRate = 60;
        Application.KeepScreenOn = true;
        var root = Scene.FindWithTag(rootTag.ToString());
        if (root != null) m_TransUIRoot = root.Transform;
        else Log.Warning($"GameManager: no scene object tagged '{rootTag}'; layers will have no UI root");
        InitDefaultScreenSize(width, height, orientation);
    }

    public Transform? GetUIRoot() => m_TransUIRoot;

    public void SetTouchEffectType(Type? type) => m_TouchParticleType = type;

    public float GetTick() => m_Tick;

    public void ClearTick() => m_Tick = 0f;

    // Registry -----------------------------------------------------------------------------------------

    /// <summary>Makes and registers the layer of class T; nothing when one is registered already.</summary>
    public T? Push<T>(string path, Action? disposeCallback = null, Transform? parent = null) where T : SLayer
    {
        var layer = Instantiate(typeof(T), path, parent);
        if (layer == null) return null;
        Initialize(layer);
        layer.SetDisposeCallback(disposeCallback);
        CheckTopLayer();
        return layer as T;
    }

    /// <summary>The same under the UI root, then hands the new layer to the callback.</summary>
    public T? Push<T>(Action<T?> callback, string path) where T : SLayer
    {
        var layer = Instantiate(typeof(T), path, null);
        if (layer == null) return null;
        Initialize(layer);
        if (callback != null)
        {
            try { callback(layer as T); }
            catch (Exception e) { Log.Error($"GameManager: push callback of {typeof(T).Name} failed: {e}"); }
        }
        CheckTopLayer();
        return layer as T;
    }

    private static void Initialize(SLayer layer)
    {
        // A layer whose set-up fails stays registered, so that whoever pushed it can still pop it.
        try { layer.Initialization(); }
        catch (Exception e) { Log.Error($"GameManager: {layer.GetType().Name}.Initialization failed: {e}"); }
    }

    private SLayer? Instantiate(Type key, string path, Transform? parent)
    {
        if (m_Dic.ContainsKey(key)) return null;
        var under = parent ?? m_TransUIRoot;
        var obj = Templates.Instantiate(path ?? "", under);
        SLayer? layer;
        if (obj == null)
        {
            // Callers wait for the layer (its callback, its dispose); an empty one keeps the flow going.
            layer = BuildEmptyLayer(key, path ?? "", under);
            if (layer == null) return null;
        }
        else
        {
            layer = obj.GetComponent(key) as SLayer ?? obj.GetComponent<SLayer>();
            if (layer == null || !key.IsInstanceOfType(layer))
            {
                // A template without the layer would otherwise stay on screen with nobody to remove it.
                Log.Error($"GameManager: template '{path}' carries no {key.Name}; not pushed");
                SceneObject.DestroyImmediate(obj);
                return null;
            }
        }
        m_Dic.Add(key, layer);
        m_Order.Add(new KeyValuePair<Type, SLayer>(key, layer));
        return layer;
    }

    /// <summary>An object with a panel and a bare layer of the asked class, for a template that could not be built.</summary>
    private static SLayer? BuildEmptyLayer(Type key, string path, Transform? parent)
    {
        if (key.IsAbstract || key.GetConstructor(Type.EmptyTypes) == null)
        {
            Log.Error($"GameManager: no template at '{path}' and {key.Name} cannot stand alone; not pushed");
            return null;
        }
        Log.Error($"GameManager: no template at '{path}'; {key.Name} is pushed as an empty layer");
        var name = path.LastOfSlashString();
        var obj = new SceneObject(name.Length > 0 ? name : key.Name, parent);
        var panel = obj.AddComponent<Engine.UI.UIPanel>();
        try
        {
            var layer = (SLayer)obj.AddComponent(key);
            layer.m_Panel = panel;
            return layer;
        }
        catch (Exception e)
        {
            Log.Error($"GameManager: {key.Name} could not be made: {e.Message}");
            SceneObject.DestroyImmediate(obj);
            return null;
        }
    }

    public void Pop<T>() where T : SLayer => PopKey(typeof(T));

    public void Pop(Type? type)
    {
        if (type != null) PopKey(type);
    }

    public void Pop(SLayer? layer)
    {
        if (layer == null) return;
        for (int i = 0; i < m_Order.Count; i++)
        {
            if (m_Order[i].Value != layer) continue;
            PopKey(m_Order[i].Key);
            return;
        }
    }

    private void PopKey(Type key)
    {
        if (!m_Dic.Remove(key, out var layer)) return;
        RemoveOrder(key);
        Dispose(layer);
        CheckTopLayer();
        SceneObject.Destroy(layer.SceneObject);
        Engine.Resources.UnloadUnusedAssets();
        // What the closed screen held goes back to the system once the player has settled on the next one.
        Engine.Memory.SettleWhenQuiet();
    }

    private void RemoveOrder(Type key)
    {
        for (int i = 0; i < m_Order.Count; i++)
        {
            if (m_Order[i].Key != key) continue;
            m_Order.RemoveAt(i);
            return;
        }
    }

    public void Show<T>() where T : SLayer
    {
        if (m_Dic.TryGetValue(typeof(T), out var layer)) layer.Show();
    }

    public void Hide<T>() where T : SLayer
    {
        if (m_Dic.TryGetValue(typeof(T), out var layer)) layer.Hide();
    }

    public bool HasKey<T>() where T : SLayer => m_Dic.ContainsKey(typeof(T));

    public bool IsActive<T>() where T : SLayer => m_Dic.TryGetValue(typeof(T), out var layer) && layer.SceneObject.ActiveSelf;

    public bool IsTop<T>() where T : SLayer => GetTopLayer()?.GetType() == typeof(T);

    public T? GetObject<T>() where T : SLayer => m_Dic.TryGetValue(typeof(T), out var layer) ? layer as T : null;

    public bool TryGetObject<T>(out T? layer) where T : SLayer
    {
        layer = GetObject<T>();
        return layer != null;
    }

    /// <summary>Registered layers in registration order.</summary>
    public IReadOnlyList<KeyValuePair<Type, SLayer>> Layers => m_Order;

    // Messages -----------------------------------------------------------------------------------------

    public void Notify<T>(Enum value) where T : SLayer
    {
        if (m_Dic.TryGetValue(typeof(T), out var layer)) Deliver(layer, value);
    }

    /// <summary>Every registered layer in registration order; a layer popped by an earlier one is skipped.</summary>
    public void NotifyAll(Enum value)
    {
        // A copy: a receiver may push or pop layers while the value goes round. The shared one serves the
        // outermost call; a receiver that notifies everyone again gets its own.
        bool nested = m_IsNotifyingAll;
        var receivers = nested ? new List<SLayer>(m_Order.Count) : m_NotifyScratch;
        receivers.Clear();
        for (int i = 0; i < m_Order.Count; i++) receivers.Add(m_Order[i].Value);
        m_IsNotifyingAll = true;
        try
        {
            for (int i = 0; i < receivers.Count; i++)
            {
                var layer = receivers[i];
                if (IsRegistered(layer)) Deliver(layer, value);
            }
        }
        finally
        {
            m_IsNotifyingAll = nested;
            if (!nested) receivers.Clear();
        }
    }

    // One receiver that cannot take a value (say, a name its kNOTIFY lacks) must not stop the others.
    private static void Deliver(SLayer layer, Enum value)
    {
        try { layer.Notify(value); }
        catch (Exception e) { Log.Error($"GameManager: {layer.GetType().Name} could not take {value.GetType().Name}.{value}: {e.Message}"); }
    }

    private bool IsRegistered(SLayer layer)
    {
        for (int i = 0; i < m_Order.Count; i++)
            if (m_Order[i].Value == layer) return true;
        return false;
    }

    public bool CheckResult<T>(Enum value) where T : SLayer
    {
        if (!m_Dic.TryGetValue(typeof(T), out var layer)) return false;
        try { return layer.CheckResult(value); }
        catch (Exception e)
        {
            Log.Error($"GameManager: {typeof(T).Name} could not answer {value.GetType().Name}.{value}: {e.Message}");
            return false;
        }
    }

    public void SendObject<T>(Enum value, object? obj) where T : SLayer
    {
        if (!m_Dic.TryGetValue(typeof(T), out var layer)) return;
        try { layer.ReceiveObject(value, obj); }
        catch (Exception e) { Log.Error($"GameManager: {typeof(T).Name} could not receive {value.GetType().Name}.{value}: {e.Message}"); }
    }

    // Top layer ----------------------------------------------------------------------------------------

    /// <summary>The visible, top-checkable layer of greatest depth; the earlier registered one wins a tie.</summary>
    public SLayer? GetTopLayer()
    {
        SLayer? top = null;
        for (int i = 0; i < m_Order.Count; i++)
        {
            var layer = m_Order[i].Value;
            if (layer.IsDestroyed || !layer.SceneObject.ActiveSelf || !layer.IsTopCheckable) continue;
            if (top == null || layer.Depth > top.Depth) top = layer;
        }
        return top;
    }

    public void CheckTopLayer()
    {
        var listeners = OnChangeTopLayer;
        if (listeners == null) return;
        var top = GetTopLayer();
        if (top == m_TopLayer) return;
        m_TopLayer = top;
        listeners(top);
    }

    // Clearing -----------------------------------------------------------------------------------------

    /// <summary>Disposes and destroys every registered layer, then calls <paramref name="then"/>.</summary>
    public void Clear(Action? then)
    {
        // Taken out of the registry first: a dispose callback that pushes a new layer must not have it
        // wiped from the registry while its object lives on.
        var layers = new SLayer[m_Order.Count];
        for (int i = 0; i < layers.Length; i++) layers[i] = m_Order[i].Value;
        m_Dic.Clear();
        m_Order.Clear();
        for (int i = 0; i < layers.Length; i++)
        {
            Dispose(layers[i]);
            SceneObject.Destroy(layers[i].SceneObject);
        }
        m_TopLayer = null;
        Engine.Resources.UnloadUnusedAssets();
        Engine.Memory.SettleWhenQuiet();
        then?.Invoke();
    }

    /// <summary>Disposes a layer and destroys it at once; the registry is not touched.</summary>
    public void DestroySLayer(SLayer? layer)
    {
        if (layer == null) return;
        Dispose(layer);
        SceneObject.DestroyImmediate(layer.SceneObject);
    }

    // A dispose that throws must not leave the layer's object behind on screen.
    private static void Dispose(SLayer layer)
    {
        try { layer.DisposeObject(); }
        catch (Exception e) { Log.Error($"GameManager: {layer.GetType().Name}.DisposeObject failed: {e}"); }
    }

    public void DisposeObjectList<T>(List<T>? list) where T : SObject => list?.DisposeAll();

    // Pop-ups that take the back key before any screen ---------------------------------------------------

    public void AddPopup(SLayer layer) => m_EscapePopupQueue.Enqueue(layer);

    public void RemovePopup()
    {
        if (m_EscapePopupQueue.Count > 0) m_EscapePopupQueue.Dequeue();
    }

    public bool IsActivePopup() => m_EscapePopupQueue.Count > 0;

    // Frame ----------------------------------------------------------------------------------------------

    protected override void Update()
    {
        m_Tick += Time.DeltaTime;
        UpdateTouchEffect();
        UpdateEscape();
    }

    private void UpdateTouchEffect()
    {
        if (m_TouchParticleType == null) return;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase != TouchPhase.Ended) continue;
            var util = UtilManager.Instance;
            var pos = util.ClampPositionWithScreenSize(util.ScreenToWorldPoint(touches[i].Position));
            var effect = PoolManager.Instance.Pop(m_TouchParticleType, null);
            if (effect == null) return;
            effect.CachedTransform.LocalPosition = new Vector3(pos.X, pos.Y, 0f);
            effect.Show();
        }
    }

    private void UpdateEscape()
    {
        if (!Input.BackKeyDown || IsActive<UINetworkProgress>()) return;
        // A pop-up destroyed without leaving the queue would otherwise swallow the back key for good.
        while (m_EscapePopupQueue.Count > 0 && m_EscapePopupQueue.Peek().IsDestroyed) m_EscapePopupQueue.Dequeue();
        var receiver = m_EscapePopupQueue.Count > 0 ? m_EscapePopupQueue.Peek() : GetTopLayer();
        if (receiver != null && receiver.IsEscapeEvent) receiver.OnEscapeEvent();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            m_PauseTime = (float)Time.RealtimeSinceStartup;
            m_HasPaused = true;
        }
        else if (m_HasPaused)
        {
            // Without a loss seen first there is no pause to add; the whole uptime would jump the clock.
            m_Tick += (float)Time.RealtimeSinceStartup - m_PauseTime;
            m_HasPaused = false;
        }
        OnApplicationFocusEvent?.Invoke(hasFocus);
    }

    public override void DisposeObject()
    {
        OnApplicationFocusEvent = null;
        OnChangeTopLayer = null;
        base.DisposeObject();
    }

    /// <summary>Forgets the class-wide state (event lists, screen numbers); the tests start every case from it.</summary>
    internal static void ResetClassState()
    {
        OnApplicationFocusEvent = null;
        OnChangeTopLayer = null;
        ResetScreenSize();
    }
}
