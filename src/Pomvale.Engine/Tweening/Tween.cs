using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// A handle to a running tween, sequence or delayed call, with the fluent settings and the static entry points.
/// Running tweens are pooled: once a tween has ended, its old handles stay harmless (every call on them does
/// nothing and <see cref="IsActive"/> is false), and the default handle is such an ended one.
/// Settings take effect when the tween starts (after its delay), so set them in the chain that creates it.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? core;
    private readonly int version;

    internal Tween(TweenCore core)
    {
        this.core = core;
        version = core.version;
    }

    /// <summary>Easing of tweens that set none (sequences, shakes and delayed calls are linear).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal bool Live(out TweenCore c)
    {
        c = core!;
        return core is not null && core.version == version && !core.killed;
    }

    public bool IsActive() => Live(out _);
    public bool IsPlaying() => Live(out var c) && !c.paused;
    public float Duration => Live(out var c) ? c.duration : 0f;
    public object? Id => Live(out var c) ? c.id : null;
    public object? Target => Live(out var c) ? c.target : null;

    /// <summary>Seconds played in the current loop (the delay not counted).</summary>
    public float Elapsed => Live(out var c) ? c.loopPos : 0f;
    public int CompletedLoops => Live(out var c) ? c.loopIndex : 0;

    // ---- settings ----

    public Tween SetEase(Ease ease, float overshoot = Easing.DefaultOvershoot)
    {
        if (Live(out var c)) { c.ease = ease; c.curve = null; c.overshoot = overshoot; }
        return this;
    }

    /// <summary>Eases by a curve over 0..1 (its value at 0 and 1 should be 0 and 1).</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live(out var c)) c.curve = curve;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (Live(out var c) && !c.delayDone) c.delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (−1: endlessly).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live(out var c)) { c.loops = loops < 0 ? -1 : Math.Max(1, loops); c.loopType = loopType; }
        return this;
    }

    /// <summary>True: runs on real time, unaffected by the time scale.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        if (Live(out var c)) c.unscaled = ignoreTimeScale;
        return this;
    }

    public Tween SetId(object? id)
    {
        if (Live(out var c)) c.id = id;
        return this;
    }

    /// <summary>The object the tween belongs to: <see cref="Kill(object, bool)"/> finds it by it, and a destroyed scene object stops it.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live(out var c)) c.target = target;
        return this;
    }

    /// <summary>The end value is added to the start value instead of replacing it.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live(out var c) && !c.started) c.relative = relative;
        return this;
    }

    public Tween OnStart(Action? action) { if (Live(out var c)) c.onStart = action; return this; }
    public Tween OnUpdate(Action? action) { if (Live(out var c)) c.onUpdate = action; return this; }
    public Tween OnComplete(Action? action) { if (Live(out var c)) c.onComplete = action; return this; }
    public Tween OnKill(Action? action) { if (Live(out var c)) c.onKill = action; return this; }

    // ---- control ----

    public Tween Pause() { if (Live(out var c)) c.paused = true; return this; }
    public Tween Play() { if (Live(out var c)) c.paused = false; return this; }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end value and runs OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (Live(out var c) && c.parent is null) c.Kill(complete);
    }

    /// <summary>Jumps to the end, runs OnComplete and ends.</summary>
    public void Complete() => Kill(true);

    // ---- static entry points ----

    private static TweenEngine Engine => World.Require().Tweens;

    /// <summary>Kills every running tween whose target is <paramref name="targetOrId"/> or whose id equals it; returns how many.</summary>
    public static int Kill(object? targetOrId, bool complete = false) =>
        targetOrId is null ? 0 : World.Current?.Tweens.Kill(targetOrId, complete) ?? 0;

    /// <summary>As <see cref="Kill(object?, bool)"/>; without <paramref name="withCallbacks"/> nothing is called back (a silent finish).</summary>
    public static int Kill(object? targetOrId, bool complete, bool withCallbacks) =>
        targetOrId is null ? 0 : World.Current?.Tweens.Kill(targetOrId, complete, withCallbacks) ?? 0;

    public static int Pause(object? targetOrId) => targetOrId is null ? 0 : World.Current?.Tweens.SetPaused(targetOrId, true) ?? 0;
    public static int Play(object? targetOrId) => targetOrId is null ? 0 : World.Current?.Tweens.SetPaused(targetOrId, false) ?? 0;
    public static bool IsTweening(object? targetOrId) => targetOrId is not null && (World.Current?.Tweens.IsTweening(targetOrId) ?? false);

    public static Tween To<T>(T target, FloatProperty<T> property, float end, float duration) where T : class =>
        Property(target, property, new Vector4(end, 0f, 0f, 0f), duration);

    public static Tween To<T>(T target, Vector2Property<T> property, Vector2 end, float duration) where T : class =>
        Property(target, property, new Vector4(end, 0f, 0f), duration);

    public static Tween To<T>(T target, Vector3Property<T> property, Vector3 end, float duration) where T : class =>
        Property(target, property, new Vector4(end, 0f), duration);

    public static Tween To<T>(T target, ColorProperty<T> property, Color end, float duration) where T : class =>
        Property(target, property, new Vector4(end.r, end.g, end.b, end.a), duration);

    /// <summary>A virtual float: read from <paramref name="getter"/> when it starts, written through <paramref name="setter"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Engine.Create(TweenCore.Kind.Virtual);
        c.getter = getter;
        c.setter = setter;
        c.end = new Vector4(end, 0f, 0f, 0f);
        c.duration = MathF.Max(0f, duration);
        return new Tween(c);
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/> each frame.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        var c = Engine.Create(TweenCore.Kind.Virtual);
        c.setter = onUpdate;
        c.fromGiven = true;
        c.start = new Vector4(from, 0f, 0f, 0f);
        c.end = new Vector4(to, 0f, 0f, 0f);
        c.duration = MathF.Max(0f, duration);
        return new Tween(c);
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> (of real time unless told otherwise).</summary>
    public static Tween DelayedCall(float seconds, Action action, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        var c = Engine.Create(TweenCore.Kind.Callback);
        c.duration = MathF.Max(0f, seconds);
        c.onComplete = action;
        c.unscaled = ignoreTimeScale;
        return new Tween(c);
    }

    public static Sequence Sequence() => new(new Tween(Engine.Create(TweenCore.Kind.Sequence)));

    /// <summary>
    /// Shakes a vector property around its value at the start and returns to it exactly: <paramref name="vibrato"/>
    /// moves a second, each turning from the last by 180 ± <paramref name="randomness"/> degrees, dying out with
    /// <paramref name="fadeOut"/>.
    /// </summary>
    public static Tween Shake<T>(T target, Vector3Property<T> property, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true) where T : class =>
        ShakeCore(target, property, duration, strength, vibrato, randomness, fadeOut);

    public static Tween Shake<T>(T target, Vector2Property<T> property, float duration, Vector2 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true) where T : class =>
        ShakeCore(target, property, duration, new Vector3(strength, 0f), vibrato, randomness, fadeOut);

    /// <summary>Moves a position property to <paramref name="end"/> in <paramref name="jumps"/> hops of <paramref name="power"/> height.</summary>
    public static Tween Jump<T>(T target, Vector3Property<T> property, Vector3 end, float power, int jumps, float duration) where T : class
    {
        var t = Property(target, property, new Vector4(end, 0f), duration);
        t.Live(out var c);
        c.kind = TweenCore.Kind.Jump;
        c.jumpPower = power;
        c.jumps = Math.Max(1, jumps);
        return t;
    }

    internal static Tween Property(object target, TweenProperty property, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(property);
        var c = Engine.Create(TweenCore.Kind.Property);
        c.target = target;
        c.property = property;
        c.end = end;
        c.duration = MathF.Max(0f, duration);
        return new Tween(c);
    }

    private static Tween ShakeCore(object target, TweenProperty property, float duration, Vector3 strength,
        int vibrato, float randomness, bool fadeOut)
    {
        var t = Property(target, property, default, duration);
        t.Live(out var c);
        c.kind = TweenCore.Kind.Shake;
        c.ease = Ease.Linear;
        c.strength = strength;
        c.vibrato = Math.Max(1, vibrato);
        c.randomness = Math.Clamp(randomness, 0f, 180f);
        c.fadeOut = fadeOut;
        return t;
    }

    internal Tween MarkFastRotation()
    {
        if (Live(out var c)) c.fastRotation = true;
        return this;
    }

    public bool Equals(Tween other) => core == other.core && version == other.version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(core, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
