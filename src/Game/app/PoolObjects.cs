using System.Numerics;
using Engine;

/// <summary>
/// One pool: hidden, ready instances of one class made from one template, handed out oldest first. It grows
/// by one whenever it is asked while empty and never shrinks until it is cleared.
/// </summary>
public sealed class PoolObjects
{
    public readonly Queue<SObject> m_Queue = new();
    public string m_PrefabPath = "";
    public Template? m_PrefabObject;
    public Transform? m_Parent;

    private readonly Type m_Type;

    public PoolObjects(Type type, Transform? parent)
    {
        m_Type = type;
        m_Parent = parent;
    }

    public int Count => m_Queue.Count;

    public void LoadResource(string path, int count)
    {
        m_PrefabPath = path ?? "";
        if (m_PrefabPath.Length == 0) return;
        var template = Templates.Load(m_PrefabPath);
        if (template == null) return;
        for (int i = 0; i < count; i++) AddInstance(template);
    }

    public void LoadResource(Template? template, int count)
    {
        m_PrefabObject = template;
        if (template == null) return;
        for (int i = 0; i < count; i++) AddInstance(template);
    }

    private bool AddInstance(Template template)
    {
        var obj = Templates.Instantiate(template, m_Parent);
        if (obj == null) return false;
        // The pool's own class, not just any SObject: a template may carry helpers (EndAnimation) besides it.
        if (obj.GetComponent(m_Type) is not SObject part)
        {
            Log.Error($"PoolObjects: template '{template.Path}' has no {m_Type.Name}; instance dropped");
            SceneObject.DestroyImmediate(obj);
            return false;
        }
        part.Hide();
        m_Queue.Enqueue(part);
        return true;
    }

    /// <summary>The oldest idle instance under <paramref name="parent"/>, reset and still hidden; null when none can be made.</summary>
    public SObject? Pop(Transform? parent)
    {
        // An idle instance can be destroyed from outside (a parent went away); it is simply forgotten.
        while (m_Queue.Count > 0 && m_Queue.Peek().IsDestroyed) m_Queue.Dequeue();
        if (m_Queue.Count == 0)
        {
            var template = m_PrefabObject ?? (m_PrefabPath.Length > 0 ? Templates.Load(m_PrefabPath) : null);
            if (template == null || !AddInstance(template))
            {
                Log.Error($"PoolObjects: no {m_Type.Name} to hand out (template '{m_PrefabPath}' missing)");
                return null;
            }
        }
        var obj = m_Queue.Dequeue();
        var t = obj.CachedTransform;
        t.SetParent(parent, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
        return obj;
    }

    public void Push(SObject obj)
    {
        // Given back twice (a close button and the back key in one frame) it would be handed to two takers.
        if (obj.IsDestroyed || m_Queue.Contains(obj)) return;
        obj.Hide();
        obj.CachedTransform.SetParent(m_Parent, false);
        m_Queue.Enqueue(obj);
    }

    /// <summary>Destroys the idle instances only; those out with a taker are theirs.</summary>
    public void Clear()
    {
        while (m_Queue.Count > 0)
        {
            var obj = m_Queue.Dequeue();
            if (!obj.IsDestroyed) SceneObject.Destroy(obj.SceneObject);
        }
    }
}
