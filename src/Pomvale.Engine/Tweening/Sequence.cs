namespace Pomvale.Engine;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Tweens added to it leave the engine's own list and
/// follow the sequence's clock (their own <see cref="Tween.SetUpdate"/> is ignored); each takes its start value
/// when the sequence first reaches it. Build the sequence in the frame it is created.
/// </summary>
public readonly struct Sequence
{
    private readonly Tween tween;

    internal Sequence(Tween tween) => this.tween = tween;

    public static implicit operator Tween(Sequence s) => s.tween;

    public Tween AsTween => tween;
    public float Duration => tween.Duration;
    public bool IsActive() => tween.IsActive();

    /// <summary>Adds <paramref name="t"/> at the end.</summary>
    public Sequence Append(Tween t) => Add(t, null);

    /// <summary>Adds <paramref name="t"/> at the start of the last appended (or joined) tween.</summary>
    public Sequence Join(Tween t)
    {
        if (tween.Live(out var s)) Add(t, s.lastAppend);
        return this;
    }

    public Sequence Insert(float atPosition, Tween t) => Add(t, MathF.Max(0f, atPosition));

    public Sequence AppendInterval(float seconds)
    {
        if (tween.Live(out var s)) s.duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (tween.Live(out var s)) s.entries.Add(new TweenCore.Entry(s.duration, null, callback));
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (tween.Live(out var s))
        {
            atPosition = MathF.Max(0f, atPosition);
            s.entries.Add(new TweenCore.Entry(atPosition, null, callback));
            s.duration = MathF.Max(s.duration, atPosition);
        }
        return this;
    }

    private Sequence Add(Tween t, float? at)
    {
        if (!tween.Live(out var s)) return this;
        if (!t.Live(out var c) || c == s || c.parent is not null || c.started)
        {
            Log.Warning("[Tween] a sequence can only take a tween that is running, has not started and is in no other sequence");
            return this;
        }
        var position = at ?? s.duration;
        c.parent = s;
        s.entries.Add(new TweenCore.Entry(position, c, null));
        if (at is null) s.lastAppend = position;
        s.duration = MathF.Max(s.duration, position + c.FullDuration);
        return this;
    }

    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart) { tween.SetLoops(loops, loopType); return this; }
    public Sequence SetEase(Ease ease) { tween.SetEase(ease); return this; }
    public Sequence SetDelay(float seconds) { tween.SetDelay(seconds); return this; }
    public Sequence SetUpdate(bool ignoreTimeScale) { tween.SetUpdate(ignoreTimeScale); return this; }
    public Sequence SetId(object? id) { tween.SetId(id); return this; }
    public Sequence SetTarget(object? target) { tween.SetTarget(target); return this; }
    public Sequence OnStart(Action? action) { tween.OnStart(action); return this; }
    public Sequence OnUpdate(Action? action) { tween.OnUpdate(action); return this; }
    public Sequence OnComplete(Action? action) { tween.OnComplete(action); return this; }
    public Sequence OnKill(Action? action) { tween.OnKill(action); return this; }
    public Sequence Pause() { tween.Pause(); return this; }
    public Sequence Play() { tween.Play(); return this; }
    public void Kill(bool complete = false) => tween.Kill(complete);
}
