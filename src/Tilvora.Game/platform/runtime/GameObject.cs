/*
 * Ties components to a node of the scene tree; the links to parent and children live in the
 * Transform that the constructor makes. An object created without a parent is handed to the engine
 * as a root, otherwise SetParent links it. Whether it is active depends on its own flag and on
 * that of each ancestor, so SetActive and Attach both ask activeInHierarchy before components get
 * enable or disable calls.
 */
using System.Numerics;

namespace Tilvora.Platform.Runtime;

/// <summary>A node of the scene: name, active flag, transform, children and components.</summary>
public sealed class GameObject
{
    // Sized for one: the objects made during play (pieces, cells, effects) carry one component each.
    internal readonly List<Component> components = new(1);
    internal bool activeSelf = true;
    internal bool pendingDestroy;

    public string name;
    public Transform transform { get; }
    public bool IsDestroyed { get; internal set; }
    public bool DontDestroyOnLoad { get; internal set; }

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        if (parent != null) transform.SetParent(parent);
        else Engine.AddRoot(this);
    }

    public bool activeInHierarchy
    {
        get
        {
            for (Transform? t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        // Under an inactive parent both readings are false, so only the flag changes and
        // components hear nothing until the parent is activated.
        bool before = activeInHierarchy;
        activeSelf = value;
        bool after = activeInHierarchy;
        if (before != after) transform.PropagateActive(after);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public T AddComponent<T>(T c) where T : Component
    {
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        // The owner and the list entry are set before Awake, so Awake can already reach its object
        // and find sibling components. Enable comes after it, and only when the whole parent chain
        // is active.
        c.gameObject = this;
        components.Add(c);
        Engine.Register(c);
        c.InvokeAwake();
        if (activeInHierarchy) c.InvokeEnable();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IReadOnlyList<Component> Components => components;

    public override string ToString() => name;

    /// <summary>Creates a copy of a template: a fresh object built by the template's factory.</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Create(parent);

    public static void Destroy(GameObject? obj) => Engine.Destroy(obj);
    public static void Destroy(Component? c) { if (c != null) Engine.Destroy(c.gameObject); }
}
