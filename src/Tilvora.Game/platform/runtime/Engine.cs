using System.Collections;

namespace Tilvora.Platform.Runtime;

/// <summary>
/// The scene runtime: owns every scene object, steps components, step sequences and tweens
/// by an explicit frame time, and swaps scenes. Static because the game code reaches it the
/// way engine code does (Time, Input, FindObjectOfType); tests call <see cref="Reset"/>.
/// </summary>
public static class Engine
{
    static readonly List<GameObject> roots = new();
    static readonly List<Component> all = new();
    static readonly List<Coroutine> coroutines = new();
    static readonly List<GameObject> destroyQueue = new();
    static readonly List<GameObject> destroyBatch = new();
    static readonly Dictionary<string, Action> sceneBuilders = new();
    static string? pendingScene;
    static int nextOrder;

    public static string ActiveSceneName { get; private set; } = "";
    public static int FrameCount { get; private set; }
    public static int TargetFrameRate { get; set; } = -1;
    /// <summary>Set by the host when the application should close.</summary>
    public static bool QuitRequested { get; private set; }

    public static IReadOnlyList<GameObject> Roots => roots;

    /// <summary>
    /// While set, only this object and its children get keys and Update: a full-screen
    /// advertisement holds the game the way a phone pauses it underneath. Read before the keys
    /// of a frame, so the frame that clears it still keeps the game out (an Esc that closes the
    /// advertisement does not also pause).
    /// </summary>
    public static GameObject? Modal { get; set; }

    /// <summary>Forgets every object, scene and clock: a fresh runtime for the next test or run.</summary>
    public static void Reset()
    {
        roots.Clear(); all.Clear(); coroutines.Clear(); destroyQueue.Clear(); destroyBatch.Clear(); sceneBuilders.Clear();
        Tween.KillAll();
        pendingScene = null; nextOrder = 0; FrameCount = 0; TargetFrameRate = -1; QuitRequested = false;
        ActiveSceneName = ""; Modal = null;
        Time.Reset();
        Input.Reset();
        Ui.Reset();
        SpriteSkin.Reset();
        DialogReports.Clear();
        SaveSchedule.Reset();
        MainThread.Clear();
        Arranged.Reset();
        Camera.Reset();
    }

    public static void Quit() => QuitRequested = true;

    /// <summary>The host calls this once as the application closes, while its facilities still work.</summary>
    public static void NotifyApplicationQuit()
    {
        foreach (var c in all.ToArray())
        {
            if (c.IsDestroyed) continue;
            try { c.InvokeApplicationQuit(); }
            catch (Exception e) { ReportFailure(c, e); }
        }
    }

    public static void RegisterScene(string name, Action build) => sceneBuilders[name] = build;
    public static bool HasScene(string name) => sceneBuilders.ContainsKey(name);

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public static void LoadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name)) { Debug.LogError("Scene not found: " + name); return; }
        pendingScene = name;
    }

    /// <summary>Loads a scene at once; for start-up, outside a frame.</summary>
    public static void LoadSceneNow(string name)
    {
        pendingScene = name;
        ApplyPendingScene();
    }

    static void ApplyPendingScene()
    {
        if (pendingScene == null) return;
        string name = pendingScene;
        pendingScene = null;
        foreach (var root in roots.ToArray())
            if (!root.DontDestroyOnLoad) DestroyNow(root);
        ActiveSceneName = name;
        sceneBuilders[name]();
    }

    /// <summary>True when the component is destroyed, or its scene is about to be replaced.</summary>
    public static bool IsLeaving(Component c)
    {
        if (c.IsDestroyed || c.gameObject.IsDestroyed || c.gameObject.pendingDestroy) return true;
        if (pendingScene == null) return false;
        var root = c.transform;
        while (root.parent != null) root = root.parent;
        return !root.gameObject.DontDestroyOnLoad;
    }

    internal static void AddRoot(GameObject g) { if (!roots.Contains(g)) roots.Add(g); }
    internal static void RemoveRoot(GameObject g) => roots.Remove(g);

    internal static void Register(Component c)
    {
        c.order = nextOrder++;
        all.Add(c);
    }

    public static void MarkPersistent(GameObject g)
    {
        var root = g.transform;
        while (root.parent != null) root = root.parent;
        root.gameObject.DontDestroyOnLoad = true;
    }

    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in all)
            if (c is T t && !c.IsDestroyed && !c.gameObject.pendingDestroy && c.gameObject.activeInHierarchy) return t;
        return null;
    }

    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.pendingDestroy) return;
        obj.pendingDestroy = true;
        destroyQueue.Add(obj);
    }

    static void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var child in obj.transform.children.ToArray()) DestroyNow(child.gameObject);
        foreach (var c in obj.components)
        {
            if (c.IsDestroyed) continue;
            c.InvokeDestroy();
            c.IsDestroyed = true;
        }
        StopCoroutinesOf(obj);
        Tween.KillTarget(obj.transform);
        obj.IsDestroyed = true;
        var parent = obj.transform.parent;
        if (parent != null) parent.children.Remove(obj.transform);
        else roots.Remove(obj);
    }

    internal static Coroutine StartCoroutine(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine) { startedFrame = FrameCount };
        if (!owner.isActiveAndEnabled)
        {
            Debug.LogError("Coroutine could not start: " + owner.gameObject.name + " is inactive");
            co.IsDone = true;
            return co;
        }
        coroutines.Add(co);
        Advance(co);
        return co;
    }

    internal static Coroutine StartCoroutine(Component owner, IEnumerator routine, Coroutine? ended)
    {
        // Reused only once the frame loop has let it go: a handle still listed may yet be stepped.
        if (ended == null || !ended.IsDone || ended.owner != owner || !owner.isActiveAndEnabled || coroutines.Contains(ended))
            return StartCoroutine(owner, routine);
        ended.Restart(routine, FrameCount);
        coroutines.Add(ended);
        Advance(ended);
        return ended;
    }

    /// <summary>
    /// Real seconds before the next step that anything but input can change: zero while a tween
    /// plays, a sequence waits for the next frame or posted work waits; else until the first timed
    /// wait ends (infinity when there is none, or time stands still). A window may sleep that long.
    /// </summary>
    public static double SecondsUntilDue()
    {
        if (Tween.Playing || MainThread.HasPending || DialogReports.Waiting || pendingScene != null) return 0;
        double first = double.PositiveInfinity;
        foreach (var co in coroutines)
        {
            if (co.IsDone || co.inputOnly) continue;
            if (co.resumeAt <= Time.timeAsDouble + 1e-6) return 0;
            first = Math.Min(first, co.resumeAt - Time.timeAsDouble);
        }
        return Time.timeScale > 0 ? first / Time.timeScale : double.PositiveInfinity;
    }

    /// <summary>Step sequences not yet ended: what a caller waits out before reading what they set.</summary>
    internal static int RunningCoroutines => coroutines.Count(c => !c.IsDone);

    internal static void StopCoroutines(Component owner)
    {
        foreach (var co in coroutines) if (co.owner == owner) co.IsDone = true;
    }

    static void StopCoroutinesOf(GameObject obj)
    {
        foreach (var co in coroutines) if (co.owner.gameObject == obj) co.IsDone = true;
    }

    /// <summary>Runs one step of a sequence: up to its next yield.</summary>
    static void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            var top = co.top;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogError("Step sequence failed: " + e);
                co.IsDone = true;
                return;
            }
            if (!more)
            {
                if (co.callers is not { Count: > 0 } callers) { co.IsDone = true; return; }
                co.top = callers.Pop();
                continue;
            }
            switch (top.Current)
            {
                case WaitForSeconds w:
                    co.resumeAt = Time.timeAsDouble + w.seconds;
                    co.inputOnly = false;
                    return;
                case WaitForInput:
                    co.resumeAt = double.NegativeInfinity;
                    co.inputOnly = true;
                    return;
                case IEnumerator nested:
                    (co.callers ??= new()).Push(top);
                    co.top = nested;
                    continue;
                default:
                    co.resumeAt = double.NegativeInfinity;
                    co.inputOnly = false;
                    return;
            }
        }
    }

    /// <summary>Advances the whole runtime by one frame of <paramref name="dt"/> real seconds.</summary>
    public static void Step(float dt)
    {
        FrameCount++;
        Time.BeginFrame(dt);
        Input.BeginFrame();
        // A resize since the last frame lays every screen again before anything reads a place.
        Arranged.Follow();
        DialogReports.DeliverPending();
        MainThread.RunPending();
        Ui.ProcessPointer();
        // Under a modal object the focus ring, the key handlers and the updates of the game below
        // it get nothing; what keys it leaves unused are taken, so no later reader sees them.
        if (ModalRoot() == null) Ui.ProcessKeys();
        var modal = ModalRoot();
        for (int i = 0; i < all.Count && !Input.TextEntryActive; i++)
        {
            var c = all[i];
            if (c is not IKeyHandler k || !c.started || c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            if (modal != null && !IsWithin(c.transform, modal)) continue;
            try { k.OnKeys(); }
            catch (Exception e) { ReportFailure(c, e); }
        }
        if (modal != null) Input.UseAllKeys();

        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.started || c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            try { c.InvokeStart(); }
            catch (Exception e) { ReportFailure(c, e); }
        }
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.started || c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            if (modal != null && !IsWithin(c.transform, modal)) continue;
            // Inline rather than through a delegate: a delegate a component a frame is garbage.
            try { c.InvokeUpdate(); }
            catch (Exception e) { ReportFailure(c, e); }
        }

        int n = coroutines.Count;
        for (int i = 0; i < n; i++)
        {
            var co = coroutines[i];
            if (co.IsDone || co.startedFrame == FrameCount) continue;
            if (Time.timeAsDouble + 1e-6 < co.resumeAt) continue;
            Advance(co);
        }
        coroutines.RemoveAll(c => c.IsDone);

        Tween.StepAll(Time.deltaTime);

        while (destroyQueue.Count > 0)
        {
            // Swapped into a kept list, not copied: what the destroying queues lands in the next batch.
            destroyBatch.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var g in destroyBatch) DestroyNow(g);
            destroyBatch.Clear();
        }
        all.RemoveAll(c => c.IsDestroyed);
        ApplyPendingScene();
        SaveSchedule.EndFrame();
    }

    static Transform? ModalRoot() => Modal is { IsDestroyed: false } m ? m.transform : null;

    static bool IsWithin(Transform t, Transform ancestor)
    {
        for (Transform? p = t; p != null; p = p.parent) if (p == ancestor) return true;
        return false;
    }

    static void ReportFailure(Component c, Exception e) =>
        Debug.LogError(c.GetType().Name + " on " + c.gameObject.name + ": " + e);

    /// <summary>Every live component in creation order, for the renderer and the tests.</summary>
    public static IReadOnlyList<Component> AllComponents => all;
}
