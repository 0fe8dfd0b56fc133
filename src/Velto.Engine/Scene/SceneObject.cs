using System.Numerics;

namespace Velto.Engine.Scene;

/// <summary>A named object in the scene: a transform, an active flag and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    internal SceneObject(SceneGraph scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public SceneGraph Scene { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public bool Destroyed { get; internal set; }
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Object.activeSelf || t.Object.Destroyed) return false;
            return true;
        }
    }

    public void SetActive(bool value) => activeSelf = value;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c.Object != null) throw new InvalidOperationException("component already attached");
        c.Object = this;
        components.Add(c);
        Scene.Register(c);
        c.Awake();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in Transform.Children)
        {
            var found = ch.Object.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public override string ToString() => Name;
}

/// <summary>Behaviour attached to a scene object. Hosts call Start once before its first Update.</summary>
public abstract class Component
{
    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public Platform Platform => Object.Scene.Platform;
    public bool Destroyed { get; internal set; }
    public bool Enabled { get; set; } = true;

    internal bool started;

    /// <summary>Lower runs earlier within a frame; ties keep the order of adding.</summary>
    public virtual int UpdateOrder => 0;

    /// <summary>Called when the component is added.</summary>
    public virtual void Awake() { }

    /// <summary>Called once, before the first per-frame update.</summary>
    public virtual void Start() { }

    /// <summary>Called once per frame while the component is enabled and its object active.</summary>
    public virtual void Update() { }

    /// <summary>The application goes to the background (true) or comes back (false).</summary>
    public virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called when the component or its object is destroyed.</summary>
    public virtual void OnDestroy() { }

    /// <summary>True when this component takes part in the per-frame update.</summary>
    public virtual bool WantsUpdate => true;
}

/// <summary>The scene graph: every object, find by name, destroy.</summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> objects = new();
    private readonly List<Component> components = new();
    private long addSeq;
    private readonly Dictionary<Component, long> order = new();

    internal SceneGraph(Platform platform) => Platform = platform;

    public Platform Platform { get; }
    public IReadOnlyList<SceneObject> Objects => objects;

    public SceneObject Create(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        objects.Add(o);
        if (parent != null) o.Transform.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>The first live object of that name (active or not), or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
            if (!o.Destroyed && o.Name == name) return o;
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    /// <summary>Destroys the object, its children and their components.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.Destroyed) return;
        foreach (var ch in o.Transform.Children.ToList()) Destroy(ch.Object);
        foreach (var c in o.Components.ToList()) DestroyComponent(c);
        o.Destroyed = true;
        o.Transform.DetachFromParent();
        objects.Remove(o);
    }

    public void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        c.Destroyed = true;
        try
        {
            c.OnDestroy();
        }
        finally
        {
            c.Object.RemoveComponent(c);
            components.Remove(c);
            order.Remove(c);
            Platform.Tasks.StopAll(c);
        }
    }

    internal void Register(Component c)
    {
        components.Add(c);
        order[c] = addSeq++;
    }

    /// <summary>Live components in update order (a snapshot, so handlers may add or destroy).</summary>
    internal List<Component> UpdateList()
    {
        var list = components.Where(c => !c.Destroyed).ToList();
        list.Sort((a, b) =>
        {
            int k = a.UpdateOrder.CompareTo(b.UpdateOrder);
            return k != 0 ? k : order[a].CompareTo(order[b]);
        });
        return list;
    }

    /// <summary>Every active object with a component of type T, in creation order (for renderers).</summary>
    public IEnumerable<(SceneObject obj, T comp)> Active<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T t && c.Enabled && !c.Destroyed) yield return (o, t);
        }
    }

    internal static Vector3 Zero => Vector3.Zero;
}
