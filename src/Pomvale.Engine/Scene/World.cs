namespace Pomvale.Engine;

/// <summary>
/// Owns the scene and runs one frame: input, trigger contacts, Update, routines, tweens, LateUpdate and the
/// main-thread queue; after the host has drawn, <see cref="EndFrame"/> resumes end-of-frame routines.
/// One world is current at a time; creating a world makes it current and resets the frame clock.
/// </summary>
public sealed class World
{
    public static World? Current { get; private set; }

    private readonly List<GameObject> roots = [];
    private readonly List<Behaviour?> behaviours = [];
    // Those with OnEnable called and OnDisable not yet: the ones a frame updates.
    private readonly SwitchedOnList<Behaviour> enabledBehaviours = new(static b => b.order);
    private readonly List<Behaviour> pendingStarts = [];
    private readonly List<(SceneObject obj, float at)> destroyQueue = [];
    private readonly List<SceneObject> destroyNow = [];
    private int holes;

    public RoutineScheduler Routines { get; }
    public TweenEngine Tweens { get; }
    public Physics2DWorld Physics { get; }
    public InputSystem Input { get; }
    public AudioMixer Audio { get; }
    public RenderRegistry Rendering { get; } = new();

    public bool IsPaused { get; private set; }
    public bool HasQuit { get; private set; }

    public World(int audioSampleRate = AudioMixer.DefaultSampleRate)
    {
        Time.Reset();
        Current = this;
        Routines = new RoutineScheduler();
        Tweens = new TweenEngine();
        Physics = new Physics2DWorld();
        Input = new InputSystem();
        Audio = new AudioMixer(audioSampleRate);
        MainThreadDispatcher.DiscardPending();
    }

    internal static World Require() => Current ?? throw new InvalidOperationException("no world is running");

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Runs phases 1 to 6 of a frame of <paramref name="unscaledDeltaSeconds"/> real seconds.</summary>
    public void Step(double unscaledDeltaSeconds)
    {
        Current = this;
        Time.BeginFrame(unscaledDeltaSeconds);
        Input.BeginFrame();
        Input.Deliver();
        Physics.Step();
        RunStarts();
        // Behaviours made during the walk wait for the next frame.
        var made = behaviours.Count;
        for (int i = 0; i < enabledBehaviours.Count;)
        {
            var b = enabledBehaviours[i];
            if (b.order >= made) break;
            if (b.started) b.Update();
            i = enabledBehaviours.NextIndex(i, b);
        }
        Routines.ResumeFrame();
        Tweens.Advance(Time.deltaTime, Time.unscaledDeltaTime);
        Rendering.Advance(Time.deltaTime, Time.unscaledDeltaTime);
        made = behaviours.Count;
        for (int i = 0; i < enabledBehaviours.Count;)
        {
            var b = enabledBehaviours[i];
            if (b.order >= made) break;
            if (b.started) b.LateUpdate();
            i = enabledBehaviours.NextIndex(i, b);
        }
        MainThreadDispatcher.Drain();
        ProcessDestroys();
        Compact();
    }

    /// <summary>Phase 7, after the host rendered the frame.</summary>
    public void EndFrame()
    {
        Routines.ResumeEndOfFrame();
        ProcessDestroys();
    }

    /// <summary>The desktop's pause: focus lost or minimised (true), focus back (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        ForEachLive(b => b.OnApplicationPause(paused));
    }

    /// <summary>The window closes or the headless run ends: every behaviour hears OnApplicationQuit once.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        ForEachLive(b => b.OnApplicationQuit());
        SettingsStore.SaveOnQuit();
    }

    private void ForEachLive(Action<Behaviour> call)
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is not null && b.isActiveAndEnabled) call(b);
        }
    }

    private void RunStarts()
    {
        if (pendingStarts.Count == 0) return;
        var n = pendingStarts.Count;
        for (int i = 0; i < n; i++)
        {
            var b = pendingStarts[i];
            if (b.started || b.destroyed || !b.enabledCalled) continue;
            b.started = true;
            b.Start();
        }
        pendingStarts.RemoveRange(0, n);
    }

    // ---- registration and life cycle ----

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal void OnComponentAdded(Component c, bool constructing)
    {
        if (c is Behaviour b)
        {
            b.order = behaviours.Count;
            behaviours.Add(b);
            // Every behaviour there is could be switched on at once: the list has room for all of them.
            enabledBehaviours.Reserve(behaviours.Count);
        }
        c.OnAttachedToWorld();
        if (constructing) return;
        if (c.gameObject.activeInHierarchy) Activate(c);
    }

    /// <summary>Awake (once) and OnEnable for a component whose object is active.</summary>
    private void Activate(Component c)
    {
        if (c is Behaviour b)
        {
            if (!b.awoken)
            {
                b.awoken = true;
                b.Awake();
                if (b.destroyed || !b.gameObject.activeInHierarchy) return;
            }
            if (b.enabled && !b.enabledCalled)
            {
                b.enabledCalled = true;
                enabledBehaviours.Add(b);
                b.OnEnable();
                if (!b.started) pendingStarts.Add(b);
            }
        }
        else
        {
            c.OnActiveChanged(true);
        }
    }

    private void Deactivate(Component c)
    {
        if (c is Behaviour b)
        {
            if (!b.enabledCalled) return;
            b.enabledCalled = false;
            enabledBehaviours.Remove(b);
            Routines.StopAll(b);
            b.OnDisable();
            b.EndSubscriptions(destroying: false);
        }
        else
        {
            c.OnActiveChanged(false);
        }
    }

    internal static void RefreshEnabled(Behaviour b)
    {
        // A behaviour may switch itself off in its constructor, before it belongs to an object.
        if (b.destroyed || !b.IsAttached) return;
        var w = b.gameObject.World;
        if (!b.gameObject.activeInHierarchy || b.gameObject.constructing) return;
        if (b.enabled) w.Activate(b);
        else w.Deactivate(b);
    }

    internal void RefreshActive(GameObject go)
    {
        // A destroyed object never comes back to life (its teardown unparents it, which would look like activation).
        if (go.destroyed) return;
        var now = go.ComputeActiveInHierarchy();
        if (now == go.activeInHierarchy) return;
        go.SetActiveInHierarchy(now);
        // Parents before children either way. Index loops: pool spawns and recycles toggle objects every throw,
        // and a callback may add components or children while we walk.
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (go.destroyed || go.activeInHierarchy != now) return;
            var c = components[i];
            if (c.destroyed) continue;
            if (now) Activate(c);
            else Deactivate(c);
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (go.destroyed || go.activeInHierarchy != now) return;
            RefreshActive(children[i].gameObject);
        }
    }

    /// <summary>Turns on a hierarchy that was built with activation deferred (instantiation, scene loading).</summary>
    internal void FinishConstruction(GameObject root)
    {
        var all = new List<GameObject>();
        Collect(root, all);
        foreach (var go in all) go.constructing = false;
        foreach (var go in all) go.SetActiveInHierarchy(false);
        foreach (var go in all)
            for (int i = 0, components = go.Components.Count; i < components; i++)
                if (go.Components[i] is Animator a) a.PrepareTargets();
        RefreshActive(root);

        static void Collect(GameObject go, List<GameObject> into)
        {
            into.Add(go);
            foreach (var c in go.transform.Children) Collect(c.gameObject, into);
        }
    }

    /// <summary>
    /// Destruction always waits for the end of the frame (or of the next one when asked between frames), so code
    /// that destroys an object can still finish using it; <see cref="SceneObject.DestroyImmediate"/> does not wait.
    /// </summary>
    internal void QueueDestroy(SceneObject obj, float delay)
    {
        obj.destroyQueued = true;
        if (delay <= 0f) destroyNow.Add(obj);
        else destroyQueue.Add((obj, Time.time + delay));
    }

    private void ProcessDestroys()
    {
        for (int i = destroyQueue.Count - 1; i >= 0; i--)
        {
            if (destroyQueue[i].at > Time.time) continue;
            destroyNow.Add(destroyQueue[i].obj);
            destroyQueue.RemoveAt(i);
        }
        if (destroyNow.Count == 0) return;
        var batch = destroyNow.ToArray();
        destroyNow.Clear();
        foreach (var o in batch) DestroyNow(o);
    }

    internal static void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                DestroyGameObject(t.gameObject);
                break;
            case Component c:
                DestroyComponent(c);
                c.gameObject.RemoveComponent(c);
                break;
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        if (go.destroyed) return;
        var w = go.World;
        foreach (var child in go.transform.Children.ToArray()) DestroyGameObject(child.gameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponent(c);
        go.destroyed = true;
        if (go.transform.parent is not null && !go.transform.parent.destroyed)
            go.transform.SetParent(null, false);
        w.RemoveRoot(go);
    }

    private static void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        var w = c.gameObject.World;
        if (c is Behaviour b)
        {
            if (b.enabledCalled)
            {
                b.enabledCalled = false;
                w.enabledBehaviours.Remove(b);
                b.OnDisable();
            }
            w.Routines.StopAll(b);
            if (b.awoken) b.OnDestroy();
            b.EndSubscriptions(destroying: true);
            if (b.order < w.behaviours.Count && w.behaviours[b.order] == b)
            {
                w.behaviours[b.order] = null;
                w.holes++;
            }
        }
        c.OnDetachedFromWorld();
        c.destroyed = true;
    }

    private void Compact()
    {
        if (holes < 64 || holes < behaviours.Count / 4) return;
        int j = 0;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is null) continue;
            b.order = j;
            behaviours[j++] = b;
        }
        behaviours.RemoveRange(j, behaviours.Count - j);
        holes = 0;
    }

    /// <summary>Finds an object by '/'-separated path from a root.</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.name != first || r.destroyed) continue;
            if (slash < 0) return r;
            var t = r.transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.gameObject;
        }
        return null;
    }

    /// <summary>Every live behaviour of type <typeparamref name="T"/>, in creation order.</summary>
    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var b in behaviours)
            if (b is T t && (includeInactive || b.isActiveAndEnabled)) yield return t;
    }
}
