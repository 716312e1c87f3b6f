using System.Runtime.InteropServices;

namespace Pomvale.Engine;

/// <summary>
/// The world's renderers, cameras and animators. Components register themselves from creation to destruction;
/// once a frame (after tweens, before LateUpdate) the world advances animators, then particle systems, then
/// trails. The host draws <see cref="SortedRenderers"/> back to front, skipping those not
/// <see cref="Renderer.isVisible"/>; reading it allocates nothing and re-sorts only after a change.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Renderer> renderers = [];
    private readonly List<TrailRenderer> trails = [];
    // Pools keep many copies asleep; a frame advances only the enabled animators (in creation order) and the particle
    // systems on active objects (in registration order).
    private readonly SwitchedOnList<Animator> playingAnimators = new(static a => a.order);
    private readonly SwitchedOnList<ParticleSystem> activeParticleSystems = new(static p => p.renderSequence);
    private readonly List<Camera> cameras = [];
    private bool unsorted;
    private int layersVersion = -1;
    private int sequence;

    private readonly List<(Sprite sprite, float scale)> toPrepare = [];

    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>
    /// Asks the host to have every picture under <paramref name="root"/> (inactive parts included) ready before the
    /// next frame it draws: a scene calls this before it first shows them (a level's fruits, its cocktails), so
    /// that play never waits for a picture. Each picture is prepared for its size within <paramref name="root"/>.
    /// </summary>
    public void Prepare(GameObject? root)
    {
        if (!PreparesPictures || root is null || !root) return;
        var s = root.transform.lossyScale;
        var scale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        // A copy that is still growing in is prepared at its template's size.
        Collect(root.transform, scale > 0f && float.IsFinite(scale) ? scale : 1f);
    }

    /// <summary>As <see cref="Prepare(GameObject?)"/> for one picture shown at <paramref name="scale"/> world units per sprite unit.</summary>
    public void Prepare(Sprite? sprite, float scale = 1f)
    {
        if (PreparesPictures && sprite is not null && scale > 0f && float.IsFinite(scale)) toPrepare.Add((sprite, scale));
    }

    /// <summary>True once a host that draws pictures takes the preparations; without one (headless) they cost nothing.</summary>
    public bool PreparesPictures { get; set; }

    private void Collect(Transform t, float scale)
    {
        // Interface pictures are sized by their canvas, not by the world.
        if (t is RectTransform || !(scale > 0f)) return;
        // Read in place: a level's start walks hundreds of objects and makes no arrays.
        var components = t.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case SpriteRenderer { sprite: { } sprite }:
                    toPrepare.Add((sprite, scale));
                    break;
                case ParticleSystem { sprite: { } sprite } ps:
                    // A particle's size is in world units across the picture's width, at its largest over its life.
                    var across = MathF.Max(ps.startSize.min, ps.startSize.max) * LargestOf(ps.sizeOverLifetime);
                    toPrepare.Add((sprite, scale * across * sprite.pixelsPerUnit / MathF.Max(sprite.rect.width, 1e-6f)));
                    break;
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var s = child.localScale;
            Collect(child, scale * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
        }
    }

    private static float LargestOf(AnimationCurve? curve)
    {
        if (curve is null || curve.length == 0) return 1f;
        var most = 0f;
        for (int i = 0; i <= 16; i++) most = MathF.Max(most, curve.Evaluate(i / 16f));
        return most > 0f ? most : 1f;
    }

    /// <summary>Pictures asked for by <see cref="Prepare"/> and the scale (world units per sprite unit at rest) each is shown at; the host empties it.</summary>
    internal List<(Sprite sprite, float scale)> PendingPreparations => toPrepare;
    public int RendererCount => renderers.Count;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (!c.isActiveAndEnabled) continue;
                if (c.CompareTag(Camera.MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Every renderer, back to front: sorting layer, then sorting order, then creation.</summary>
    public ReadOnlySpan<Renderer> SortedRenderers
    {
        get
        {
            if (layersVersion != SortingLayer.Version)
            {
                layersVersion = SortingLayer.Version;
                unsorted = true;
            }
            if (unsorted)
            {
                for (int i = 0; i < renderers.Count; i++)
                    renderers[i].layerValue = SortingLayer.GetLayerValueFromName(renderers[i].sortingLayerName);
                CollectionsMarshal.AsSpan(renderers).Sort(BackToFront); // a cached delegate: sorting allocates nothing
                unsorted = false;
            }
            return CollectionsMarshal.AsSpan(renderers);
        }
    }

    internal void MarkUnsorted() => unsorted = true;

    internal void Add(Renderer r)
    {
        if (r.registry is not null) return;
        r.registry = this;
        r.renderSequence = ++sequence;
        renderers.Add(r);
        if (r is TrailRenderer tr) trails.Add(tr);
        else if (r is ParticleSystem) activeParticleSystems.Reserve(++particleSystems);
        unsorted = true;
    }

    internal void Remove(Renderer r)
    {
        if (r.registry != this) return;
        r.registry = null;
        renderers.Remove(r);
        if (r is ParticleSystem ps)
        {
            activeParticleSystems.Remove(ps);
            particleSystems--;
        }
        else if (r is TrailRenderer tr) trails.Remove(tr);
    }

    // Registered particle systems and animators: their switched-on lists have room for all of them.
    private int particleSystems, animators;

    internal void AddAnimator() => playingAnimators.Reserve(++animators);

    internal void RemoveAnimator(Animator a)
    {
        playingAnimators.Remove(a);
        animators--;
    }

    /// <summary>An animator's OnEnable (true) and OnDisable (false).</summary>
    internal void SetAnimatorPlaying(Animator a, bool playing)
    {
        if (playing) playingAnimators.Add(a);
        else playingAnimators.Remove(a);
    }

    /// <summary>A registered particle system's object became active (true) or inactive (false) in the hierarchy.</summary>
    internal void SetParticleSystemActive(ParticleSystem ps, bool active)
    {
        if (!active) activeParticleSystems.Remove(ps);
        else if (ps.registry == this) activeParticleSystems.Add(ps);
    }

    internal void AddCamera(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal void Advance(float scaledDt, float unscaledDt)
    {
        for (int i = 0; i < playingAnimators.Count;)
        {
            var a = playingAnimators[i];
            a.Advance(scaledDt, unscaledDt);
            i = playingAnimators.NextIndex(i, a);
        }
        for (int i = 0; i < activeParticleSystems.Count;)
        {
            var ps = activeParticleSystems[i];
            ps.Advance(scaledDt, unscaledDt);
            i = activeParticleSystems.NextIndex(i, ps);
        }
        for (int i = 0; i < trails.Count; i++) trails[i].Advance(scaledDt);
    }

    private static readonly Comparison<Renderer> BackToFront = static (x, y) =>
    {
        if (ReferenceEquals(x, y)) return 0;
        var c = x.layerValue.CompareTo(y.layerValue);
        if (c != 0) return c;
        c = x.sortingOrder.CompareTo(y.sortingOrder);
        return c != 0 ? c : x.renderSequence.CompareTo(y.renderSequence);
    };
}
