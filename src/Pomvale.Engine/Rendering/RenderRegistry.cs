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
    private readonly List<ParticleSystem> particleSystems = [];
    private readonly List<TrailRenderer> trails = [];
    private readonly List<Animator> animators = [];
    private readonly List<Camera> cameras = [];
    private bool unsorted;
    private int layersVersion = -1;
    private int sequence;

    public IReadOnlyList<Camera> Cameras => cameras;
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
        if (r is ParticleSystem ps) particleSystems.Add(ps);
        else if (r is TrailRenderer tr) trails.Add(tr);
        unsorted = true;
    }

    internal void Remove(Renderer r)
    {
        if (r.registry != this) return;
        r.registry = null;
        renderers.Remove(r);
        if (r is ParticleSystem ps) particleSystems.Remove(ps);
        else if (r is TrailRenderer tr) trails.Remove(tr);
    }

    internal void AddAnimator(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal void RemoveAnimator(Animator a) => animators.Remove(a);
    internal void AddCamera(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal void Advance(float scaledDt, float unscaledDt)
    {
        for (int i = 0; i < animators.Count; i++) animators[i].Advance(scaledDt, unscaledDt);
        for (int i = 0; i < particleSystems.Count; i++) particleSystems[i].Advance(scaledDt, unscaledDt);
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
