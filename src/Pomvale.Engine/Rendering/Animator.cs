namespace Pomvale.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on this object and its descendants, once a frame
/// after tweens. A trigger stays set until a transition of the current state (or of any state) takes it; the
/// new state starts from 0 and a trigger into the current state restarts it. Enabling the animator starts it
/// in the default state.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    [NotCopied] private AnimatorController? bound;
    [NotCopied] private bool[] pending = [];
    [NotCopied] private Binding[]?[] bindings = [];
    [NotCopied] private int state = -1;
    [NotCopied] private float stateTime;

    private struct Binding
    {
        public Transform? transform;
        public SpriteRenderer? sprite;
        public AnimatedProperty property;
        public AnimationCurve curve;
    }

    /// <summary>Name of the state playing, or "" without a controller.</summary>
    public string currentStateName => Bind() && state >= 0 ? bound!.stateList[state].name : "";

    /// <summary>Seconds into the current state's clip (before looping).</summary>
    public float currentStateTime => stateTime;

    public bool IsInState(string stateName) => currentStateName == stateName;

    public void SetTrigger(string trigger)
    {
        if (!Bind()) return;
        var i = bound!.IndexOfTrigger(trigger);
        if (i < 0)
        {
            Log.Debug($"[Animator] {gameObject.Path}: no transition uses trigger \"{trigger}\"");
            return;
        }
        pending[i] = true;
    }

    public void ResetTrigger(string trigger)
    {
        if (!Bind()) return;
        var i = bound!.IndexOfTrigger(trigger);
        if (i >= 0) pending[i] = false;
    }

    /// <summary>Switches to a state now, from <paramref name="normalizedTime"/> of its clip.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!Bind()) return;
        var i = bound!.IndexOfState(stateName);
        if (i < 0)
        {
            Log.Warning($"[Animator] {gameObject.Path}: no state \"{stateName}\" in {bound.name}");
            return;
        }
        Enter(i);
        stateTime = normalizedTime * (bound.stateList[i].clip?.length ?? 0f);
    }

    internal override void OnAttachedToWorld() => gameObject.World.Rendering.AddAnimator();

    internal override void OnDetachedFromWorld() => gameObject.World.Rendering.RemoveAnimator(this);

    protected internal override void OnEnable()
    {
        gameObject.World.Rendering.SetAnimatorPlaying(this, true);
        if (!Bind()) return;
        Array.Clear(pending);
        Enter(bound!.defaultState);
        ResolveAll();
    }

    protected internal override void OnDisable() => gameObject.World.Rendering.SetAnimatorPlaying(this, false);

    // A copy finds its targets as it is made (pools make theirs before play), so enabling it allocates nothing.
    protected internal override void OnCloned(Component original)
    {
        if (Bind()) ResolveAll();
    }

    /// <summary>
    /// Binds and finds the targets of every state whose targets are all there, once its hierarchy is built, so that
    /// an animator first switched on in play (a spinner) allocates nothing then. A state with a target missing
    /// is left to be found, and warned about, when the animator is enabled.
    /// </summary>
    internal void PrepareTargets()
    {
        if (!Bind()) return;
        for (int i = 0; i < bindings.Length; i++)
            if (bindings[i] is null && AllTargetsThere(bound!.stateList[i])) bindings[i] = Resolve(bound.stateList[i]);
    }

    private bool AllTargetsThere(AnimatorState st)
    {
        if (st.clip?.curves is not { } curves) return true;
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var target = c.path.Length == 0 ? transform : transform.Find(c.path);
            if (target is null) return false;
            if (c.property is >= AnimatedProperty.ColorR and <= AnimatedProperty.ColorA && target.gameObject.GetComponent<SpriteRenderer>() is null) return false;
        }
        return true;
    }

    // Every state's targets are found once per copy, rather than by name on the first frame a state plays.
    private void ResolveAll()
    {
        for (int i = 0; i < bindings.Length; i++) bindings[i] ??= Resolve(bound!.stateList[i]);
    }

    // (Re)binds to the assigned controller; false without one.
    private bool Bind()
    {
        var c = runtimeAnimatorController;
        if (c is null) return false;
        if (ReferenceEquals(c, bound)) return true;
        bound = c;
        pending = new bool[c.triggerList.Length];
        bindings = new Binding[]?[c.stateList.Length];
        state = c.defaultState;
        stateTime = 0f;
        return true;
    }

    private void Enter(int index)
    {
        state = index;
        stateTime = 0f;
    }

    internal void Advance(float scaledDt, float unscaledDt)
    {
        if (!isActiveAndEnabled || !Bind()) return;
        var c = bound!;
        TakeTransition(c);

        var st = c.stateList[state];
        var dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDt : scaledDt) * speed * st.speed;
        stateTime += dt;
        var clip = st.clip;
        if (clip is null) return;

        if (clip.loop)
        {
            Apply(state, clip.length > 0f ? Mathf.Repeat(stateTime, clip.length) : 0f);
            return;
        }
        if (stateTime < clip.length)
        {
            Apply(state, stateTime);
            return;
        }
        Apply(state, clip.length);
        var next = st.next >= 0 ? st.next : c.defaultState;
        if (next == state) return; // the default state holds its last frame
        Enter(next);
        if (c.stateList[next].clip is not null) Apply(next, 0f);
    }

    private void TakeTransition(AnimatorController c)
    {
        var own = c.stateList[state].transitionList;
        for (int i = 0; i < own.Length; i++)
            if (pending[own[i].triggerIndex]) { pending[own[i].triggerIndex] = false; Enter(own[i].to); return; }
        var any = c.anyStateTransitions;
        for (int i = 0; i < any.Length; i++)
            if (pending[any[i].triggerIndex]) { pending[any[i].triggerIndex] = false; Enter(any[i].to); return; }
    }

    private void Apply(int stateIndex, float t)
    {
        var list = bindings[stateIndex] ??= Resolve(bound!.stateList[stateIndex]);
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var b = ref list[i];
            var v = b.curve.Evaluate(t);
            switch (b.property)
            {
                case AnimatedProperty.LocalPositionX: if (b.transform is { } t0) { var p = t0.localPosition; p.X = v; t0.localPosition = p; } break;
                case AnimatedProperty.LocalPositionY: if (b.transform is { } t1) { var p = t1.localPosition; p.Y = v; t1.localPosition = p; } break;
                case AnimatedProperty.LocalPositionZ: if (b.transform is { } t2) { var p = t2.localPosition; p.Z = v; t2.localPosition = p; } break;
                case AnimatedProperty.LocalScaleX: if (b.transform is { } t3) { var s = t3.localScale; s.X = v; t3.localScale = s; } break;
                case AnimatedProperty.LocalScaleY: if (b.transform is { } t4) { var s = t4.localScale; s.Y = v; t4.localScale = s; } break;
                case AnimatedProperty.LocalScaleZ: if (b.transform is { } t5) { var s = t5.localScale; s.Z = v; t5.localScale = s; } break;
                case AnimatedProperty.LocalEulerAnglesX: if (b.transform is { } t6) { var e = t6.localEulerAngles; e.X = v; t6.localEulerAngles = e; } break;
                case AnimatedProperty.LocalEulerAnglesY: if (b.transform is { } t7) { var e = t7.localEulerAngles; e.Y = v; t7.localEulerAngles = e; } break;
                case AnimatedProperty.LocalEulerAnglesZ: if (b.transform is { } t8) { var e = t8.localEulerAngles; e.Z = v; t8.localEulerAngles = e; } break;
                case AnimatedProperty.ColorR: if (b.sprite is { } s0) s0.color = s0.color with { r = v }; break;
                case AnimatedProperty.ColorG: if (b.sprite is { } s1) s1.color = s1.color with { g = v }; break;
                case AnimatedProperty.ColorB: if (b.sprite is { } s2) s2.color = s2.color with { b = v }; break;
                case AnimatedProperty.ColorA: if (b.sprite is { } s3) s3.color = s3.color with { a = v }; break;
                case AnimatedProperty.Active:
                    if (b.transform is { } t9 && t9.gameObject != gameObject) t9.gameObject.SetActive(v >= 0.5f);
                    break;
            }
        }
    }

    private Binding[] Resolve(AnimatorState st)
    {
        var curves = st.clip?.curves ?? [];
        var list = new Binding[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var target = c.path.Length == 0 ? transform : transform.Find(c.path);
            if (target is null)
                Log.Warning($"[Animator] {gameObject.Path}: state \"{st.name}\" animates missing object \"{c.path}\"");
            var sprite = target?.gameObject.GetComponent<SpriteRenderer>();
            if (target is not null && sprite is null && c.property is >= AnimatedProperty.ColorR and <= AnimatedProperty.ColorA)
                Log.Warning($"[Animator] {gameObject.Path}: state \"{st.name}\" animates a colour of \"{c.path}\", which has no sprite renderer");
            list[i] = new Binding { transform = target, sprite = sprite, property = c.property, curve = c.curve };
        }
        return list;
    }
}
