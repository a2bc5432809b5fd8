using System.Collections;

namespace Tilvora.Platform.Runtime;

/// <summary>Behaviour attached to a scene object. Hooks mirror the life of the object.</summary>
public abstract class Component
{
    bool awoken, enabledCalled;
    internal bool started;
    internal int order;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public bool IsDestroyed { get; internal set; }
    /// <summary>True while the component can receive hooks: not destroyed, object active.</summary>
    public bool isActiveAndEnabled => !IsDestroyed && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDestroy() { }
    /// <summary>The application is closing; every live component hears it once.</summary>
    protected virtual void OnApplicationQuit() { }

    internal void InvokeAwake() { if (awoken) return; awoken = true; Awake(); }
    internal void InvokeEnable() { if (enabledCalled || IsDestroyed) return; enabledCalled = true; OnEnable(); }
    internal void InvokeDisable()
    {
        if (!enabledCalled) return;
        enabledCalled = false;
        Engine.StopCoroutines(this);
        OnDisable();
    }
    internal void InvokeStart() { started = true; Start(); }
    internal void InvokeUpdate() => Update();
    internal void InvokeApplicationQuit() => OnApplicationQuit();
    internal void InvokeDestroy() { InvokeDisable(); OnDestroy(); }

    /// <summary>Starts a step sequence; its first step runs before this call returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.StartCoroutine(this, routine);
    /// <summary>
    /// Starts a step sequence on <paramref name="ended"/>, a handle of this component's whose
    /// sequence has ended and been let go, so a sequence started again and again costs no new
    /// handle; a new handle otherwise. The caller must hold the only reference to the old handle.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine, Coroutine? ended) => Engine.StartCoroutine(this, routine, ended);
    public void StopCoroutine(Coroutine? c) { if (c != null) c.Stop(); }
    public void StopAllCoroutines() => Engine.StopCoroutines(this);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public static T? FindObjectOfType<T>() where T : class => Engine.FindObjectOfType<T>();

    public static void Destroy(GameObject? obj) => Engine.Destroy(obj);
}
