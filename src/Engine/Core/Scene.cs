/*
 * Keeps the flat registries that the frame passes, the searches and the destroy calls work on.
 * SceneObject adds itself through Register and its behaviours through RegisterBehaviour, and the
 * Run methods walk the behaviours in the order they were registered. Destroying only marks an
 * entry and sets s_NeedsCompact; FlushDestroyed, which has to come after the passes, drains both
 * queues and lets Compact drop what was marked. Transform reports each re-parenting through
 * OnParentChanged, which keeps the root list in step.
 */
namespace Engine;

/// <summary>
/// The one scene: every live scene object and behaviour, the tag lookups, and the deferred destroy queue.
/// Behaviour lists are iterated by index and compacted after the frame, so a pass never allocates.
/// </summary>
public static class Scene
{
    private static readonly List<SceneObject> s_Roots = new();
    private static readonly List<SceneObject> s_All = new();
    private static readonly List<Behaviour> s_Behaviours = new();
    private static readonly List<SceneObject> s_DestroyObjects = new();
    private static readonly List<Component> s_DestroyComponents = new();
    /// <summary>
    /// Used as a stack by nested DestroyNow calls: a call touches just the range it appended and
    /// removes that range before it returns.
    /// </summary>
    private static readonly List<Transform> s_Scratch = new();
    private static bool s_NeedsCompact;

    public static IReadOnlyList<SceneObject> Roots => s_Roots;
    public static int ObjectCount => s_All.Count;

    internal static void Register(SceneObject obj)
    {
        s_All.Add(obj);
        s_Roots.Add(obj);
    }

    internal static void RegisterBehaviour(Behaviour b) => s_Behaviours.Add(b);

    /// <summary>
    /// SetParent calls this once the new parent is in place, so Parent decides the case. The
    /// Contains test prevents a double entry; for a move from one parent to another, Remove finds
    /// nothing and does nothing.
    /// </summary>
    internal static void OnParentChanged(SceneObject obj)
    {
        if (obj.Transform.Parent == null) { if (!s_Roots.Contains(obj)) s_Roots.Add(obj); }
        else s_Roots.Remove(obj);
    }

    internal static int RootIndex(SceneObject obj) => s_Roots.IndexOf(obj);

    /// <summary>
    /// Searches in creation order and, unlike Find, also returns inactive objects. Null means no
    /// match.
    /// </summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var o in s_All)
            if (!o.IsDestroyed && !o.DestroyPending && o.Tag == tag) return o;
        return null;
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in s_All)
            if (!o.IsDestroyed && !o.DestroyPending && o.Tag == tag) list.Add(o);
        return list;
    }

    /// <summary>The first live component of class T on any object (active or not when includeInactive).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in s_All)
        {
            if (o.IsDestroyed || o.DestroyPending) continue;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public static Component? FindObjectOfType(Type type, bool includeInactive = false)
    {
        foreach (var o in s_All)
        {
            if (o.IsDestroyed || o.DestroyPending) continue;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent(type);
            if (c != null) return c;
        }
        return null;
    }

    public static SceneObject? Find(string name)
    {
        foreach (var o in s_All)
            if (!o.IsDestroyed && !o.DestroyPending && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    // Frame passes -----------------------------------------------------------------------------------

    internal static void RunUpdate()
    {
        // New behaviours added during the pass wait for the next frame, as a player would expect.
        int n = s_Behaviours.Count;
        // Indices stay valid even if a handler destroys something at once, because DestroyNow only
        // marks behaviours and leaves their removal to Compact.
        for (int i = 0; i < n; i++)
        {
            var b = s_Behaviours[i];
            if (!b.IsActiveAndEnabled) continue;
            // Start is held back until the first update pass that finds the behaviour active. It
            // may switch off its own behaviour or object, hence the second test before Update.
            if (!b.Started) { b.RaiseStart(); if (!b.IsActiveAndEnabled) continue; }
            if (b.HasUpdate) { try { b.Update(); } catch (Exception e) { Fail(b, "Update", e); } }
        }
    }

    internal static void RunLateUpdate()
    {
        int n = s_Behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = s_Behaviours[i];
            // Behaviours that have not started are skipped, not started here. RaiseStart is called
            // from RunUpdate, so a behaviour added during this frame's update pass gets no
            // LateUpdate yet.
            if (!b.HasLateUpdate || !b.Started || !b.IsActiveAndEnabled) continue;
            try { b.LateUpdate(); } catch (Exception e) { Fail(b, "LateUpdate", e); }
        }
    }

    internal static void RunFixedUpdate()
    {
        int n = s_Behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = s_Behaviours[i];
            if (!b.HasFixedUpdate || !b.Started || !b.IsActiveAndEnabled) continue;
            try { b.FixedUpdate(); } catch (Exception e) { Fail(b, "FixedUpdate", e); }
        }
    }

    internal static void RaiseFocus(bool hasFocus)
    {
        int n = s_Behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = s_Behaviours[i];
            // Started is not required here, so a behaviour can hear of a focus change before its
            // Start.
            if (!b.HasFocus || !b.IsActiveAndEnabled) continue;
            try { b.OnApplicationFocus(hasFocus); } catch (Exception e) { Fail(b, "OnApplicationFocus", e); }
        }
    }

    /// <summary>
    /// Called from the catch blocks of the passes, so one failing behaviour is logged and the rest
    /// still run.
    /// </summary>
    private static void Fail(Behaviour b, string pass, Exception e) =>
        Log.Error($"{b.GetType().Name}.{pass} on '{(b.IsAttached ? b.SceneObject.Name : "?")}' failed: {e}");

    // Destroy ----------------------------------------------------------------------------------------

    internal static void QueueDestroy(SceneObject obj) => s_DestroyObjects.Add(obj);
    internal static void QueueDestroy(Component c) => s_DestroyComponents.Add(c);

    /// <summary>Runs at the end of every frame: performs the destroys asked for during it.</summary>
    internal static void FlushDestroyed()
    {
        // Count is read again on each turn, so a component queued by an OnDestroy inside this loop
        // goes in the same flush. One queued later, while objects are being destroyed, waits for
        // the next flush.
        for (int i = 0; i < s_DestroyComponents.Count; i++)
        {
            var c = s_DestroyComponents[i];
            if (!c.IsDestroyed) DestroyNow(c);
        }
        s_DestroyComponents.Clear();
        for (int i = 0; i < s_DestroyObjects.Count; i++)
        {
            var o = s_DestroyObjects[i];
            // An object queued along with its parent may already have gone with it.
            if (!o.IsDestroyed) DestroyNow(o);
        }
        s_DestroyObjects.Clear();
        if (s_NeedsCompact) Compact();
    }

    internal static void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Children first, as their components may still talk to the parent's in OnDestroy.
        int mark = s_Scratch.Count;
        // This copies the children and leaves them attached; each child's own DestroyNow takes it
        // off the parent's list, which would upset a loop over that list. With mark 0 and two
        // children, end is 2; a grandchild under the first is put at index 2 and removed again
        // before the second child is read.
        obj.Transform.DetachChildrenForDestroy(s_Scratch);
        int end = s_Scratch.Count;
        for (int i = mark; i < end; i++) DestroyNow(s_Scratch[i].SceneObject);
        s_Scratch.RemoveRange(mark, end - mark);

        // Components go before the flag is set and the parent link is cut. ActiveInHierarchy is
        // false once IsDestroyed is set, so the other order would skip RaiseDisable.
        obj.DestroyComponentsNow();
        obj.IsDestroyed = true;
        obj.Transform.RemoveFromParentNow();
        s_Roots.Remove(obj);
        s_NeedsCompact = true;
    }

    internal static void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        bool active = c.IsAttached && c.SceneObject.ActiveInHierarchy;
        DestroyComponentCore(c, active);
        // The list entry is removed here and not in DestroyComponentCore, because
        // DestroyComponentsNow calls that method while looping over the same list.
        if (c.IsAttached) c.SceneObject.RemoveComponentNow(c);
    }

    internal static void DestroyComponentCore(Component c, bool wasActive)
    {
        if (c is Behaviour b && wasActive) b.RaiseDisable();
        // Set before OnDestroyInternal, so a handler that destroys its own component again returns
        // at once instead of recursing.
        c.IsDestroyed = true;
        try { c.OnDestroyInternal(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}.OnDestroy failed: {e}"); }
        s_NeedsCompact = true;
    }

    private static void Compact()
    {
        s_NeedsCompact = false;
        s_All.RemoveAll(static o => o.IsDestroyed);
        s_Behaviours.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>Destroys everything; used between tests and when the game restarts from nothing.</summary>
    public static void Reset()
    {
        // Loops over a copy, because DestroyNow removes each root from s_Roots.
        foreach (var r in s_Roots.ToArray()) DestroyNow(r);
        s_DestroyObjects.Clear();
        s_DestroyComponents.Clear();
        Compact();
        s_All.Clear();
        s_Behaviours.Clear();
        s_Roots.Clear();
        Routines.Reset();
    }
}
