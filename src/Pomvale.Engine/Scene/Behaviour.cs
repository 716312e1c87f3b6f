using System.Collections;

namespace Pomvale.Engine;

/// <summary>A component with an enabled switch and the life-cycle calls the world makes.</summary>
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;
    [NotCopied] internal bool awoken;
    [NotCopied] internal bool started;
    [NotCopied] internal bool enabledCalled;
    [NotCopied] internal int order;
    [NotCopied] private List<Action>? endOnDisable;
    [NotCopied] private List<Action>? endOnDestroy;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            World.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => enabledSelf && !destroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>Runs a routine owned by this behaviour; it stops when the behaviour is disabled or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Require().Routines.Start(this, routine);
    /// <summary>Starts a routine in an ended handle only the caller holds (see <see cref="RoutineScheduler.Start(Behaviour?, IEnumerator, Coroutine?)"/>).</summary>
    public Coroutine StartCoroutine(IEnumerator routine, Coroutine? reuse) => World.Require().Routines.Start(this, routine, reuse);
    public void StopCoroutine(Coroutine? routine) { if (routine is not null) World.Current?.Routines.Stop(routine); }
    public void StopAllCoroutines() => World.Current?.Routines.StopAll(this);

    /// <summary>
    /// Subscribes now and unsubscribes when this behaviour is next disabled or destroyed, so the pair cannot drift
    /// apart: <c>Subscribe(() => Source.Event += Handler, () => Source.Event -= Handler)</c>. Call it from
    /// <see cref="OnEnable"/> to hear while enabled.
    /// </summary>
    protected void Subscribe(Action subscribe, Action unsubscribe) => Add(ref endOnDisable, subscribe, unsubscribe);

    /// <summary>As <see cref="Subscribe"/>, but the subscription survives being disabled and ends only with the behaviour (call it from <see cref="Awake"/>).</summary>
    protected void SubscribeUntilDestroyed(Action subscribe, Action unsubscribe) => Add(ref endOnDestroy, subscribe, unsubscribe);

    private void Add(ref List<Action>? ends, Action subscribe, Action unsubscribe)
    {
        if (destroyed) return;
        subscribe();
        (ends ??= []).Add(unsubscribe);
    }

    /// <summary>Ends the subscriptions bound to being enabled; when <paramref name="destroying"/>, all of them.</summary>
    internal void EndSubscriptions(bool destroying)
    {
        End(endOnDisable);
        if (destroying) End(endOnDestroy);
    }

    private static void End(List<Action>? ends)
    {
        if (ends is null || ends.Count == 0) return;
        // Taken off before running, so one that subscribes again from here is kept for the next end.
        var due = ends.ToArray();
        ends.Clear();
        for (int i = due.Length - 1; i >= 0; i--) due[i]();
    }
}
