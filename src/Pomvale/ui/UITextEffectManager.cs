using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.UI;

/// <summary>
/// Floating texts over the play field ("+3", "MISS !!!"), pooled. The manager lives in a screen-space canvas,
/// so a world position is first taken to the screen through the main camera; rises are in the manager's own
/// (canvas) units.
/// </summary>
public sealed class UITextEffectManager : Behaviour
{
    public Text? text;
    public int defaultFontSize = 28;
    public float moveYOffset = 60f;
    public float timeAnimation = 0.25f;
    public int initialPoolSize = 10;

    private static readonly FloatProperty<Text> Alpha = new(static t => t.color.a, static (t, v) => t.color = t.color.WithAlpha(v));

    [NotCopied] private bool pooled;

    // One finishing call per pooled copy, made on its first use: a hit then allocates no closure.
    [NotCopied] private readonly Dictionary<Text, Action> finishers = new();

    protected override void Awake() => EnsurePool();

    public void DoAnimation(string content, Color color, Vector3 startPos, int defaultFontSize) =>
        DoAnimation(content, color, startPos, moveYOffset, timeAnimation, defaultFontSize);

    public void DoAnimation(string content, Color color, Vector3 startPos, float moveYOffset, float timeAnimation, int defaultFontSize)
    {
        if (Take(content, startPos) is not { } copy) return;
        copy.text = content;
        Animate(copy, color, moveYOffset, timeAnimation, defaultFontSize);
    }

    /// <summary>As <see cref="DoAnimation(string, Color, Vector3, int)"/> with characters: a number shown at every hit makes no string.</summary>
    public void DoAnimation(ReadOnlySpan<char> content, Color color, Vector3 startPos, int defaultFontSize)
    {
        if (Take(content, startPos) is not { } copy) return;
        copy.SetText(content);
        Animate(copy, color, moveYOffset, timeAnimation, defaultFontSize);
    }

    // Longest number text the copies hold without growing their character buffer ("+2147483647").
    private const int ReservedChars = 16;

    private Text? Take(ReadOnlySpan<char> content, Vector3 startPos)
    {
        if (text is null)
        {
            Log.Warning("[UITextEffectManager] no text template; \"" + content.ToString() + "\" not shown");
            return null;
        }
        EnsurePool();
        return text.Spawn(transform, ToCanvas(startPos));
    }

    private void Animate(Text copy, Color color, float moveYOffset, float timeAnimation, int defaultFontSize)
    {
        var t = copy.transform;
        copy.fontSize = defaultFontSize != 0 ? defaultFontSize : this.defaultFontSize;
        copy.color = color.WithAlpha(0f);

        t.DOLocalMoveY(t.localPosition.Y + moveYOffset, timeAnimation).SetDelay(0.2f);
        t.localScale = Vector3.Zero;
        t.DOScale(1f, timeAnimation / 8f).SetDelay(0.1f);

        var part = timeAnimation / 8f;
        Tween.Sequence()
            .Append(Tween.To(copy, Alpha, color.a, part))
            .AppendInterval(timeAnimation * 3f / 4f)
            .Append(Tween.To(copy, Alpha, 0f, part))
            .SetTarget(copy)
            .OnComplete(FinisherOf(copy));
    }

    private Action FinisherOf(Text copy)
    {
        if (!finishers.TryGetValue(copy, out var finish)) finishers[copy] = finish = MakeFinisher(copy);
        return finish;
    }

    // Apart from FinisherOf: the closure's captures would otherwise be allocated on every lookup.
    private static Action MakeFinisher(Text copy) => () =>
    {
        // The rise may still be running; a reused copy must not inherit it.
        copy.transform.DOKill();
        copy.Recycle();
    };

    private void EnsurePool()
    {
        if (pooled || text is null) return;
        pooled = true;
        // Copies take the template's buffer with them (copied, not shared).
        text.ReserveChars(ReservedChars);
        text.CreatePool(initialPoolSize);
        // Each copy's finishing call is made now, not at the copy's first text in play.
        var copies = new Text[Math.Max(0, initialPoolSize)];
        for (int i = 0; i < copies.Length; i++) FinisherOf(copies[i] = text.Spawn(transform));
        foreach (var copy in copies) copy.Recycle();
        text.gameObject.SetActive(false);
    }

    /// <summary>A world position in this canvas's space: screen pixels under a main camera, as given otherwise.</summary>
    private static Vector3 ToCanvas(Vector3 world)
    {
        if (Camera.main is not { } cam) return world;
        var s = cam.WorldToScreenPoint(world);
        return new Vector3(s.X, s.Y, 0f);
    }
}
