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
    public void StopCoroutine(Coroutine? routine) { if (routine is not null) World.Current?.Routines.Stop(routine); }
    public void StopAllCoroutines() => World.Current?.Routines.StopAll(this);
}
