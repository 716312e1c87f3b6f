using System.Collections;
using System.Numerics;
using Pomvale.Audio;
using Pomvale.Engine;

namespace Pomvale.Field;

/// <summary>The blender: one coloured layer per arrived fruit; shakes and shoots a cocktail when a step is cleared.</summary>
public sealed class BlenderManager : Behaviour
{
    private const float BubblesPerLayer = 4f;
    private const float ShakeStrength = 0.1f;
    private const int ShakeVibrato = 10;
    private const float ShakeRandomness = 90f;

    /// <summary>How the blender plays its effects; tests record the names instead.</summary>
    internal static Action<string> playSound = static name => SoundManager.Play(name);

    public Animator? anim;
    public Transform? shakeTransform;
    public List<SpriteRenderer> sprites = [];
    public ParticleSystem? particleBumb;
    public ParticleSystem? particleBumble;
    public int currentIndex;

    private readonly List<GameObject> layers = [];

    protected override void Awake()
    {
        // The shot's routine and handle are made with the blender rather than at its first shot in play.
        keptShot ??= new Shot(this);
        shooting ??= Coroutine.Ended();
        layers.Clear();
        foreach (var s in sprites)
        {
            if (s is not null) layers.Add(s.gameObject);
            else Log.Warning("[BlenderManager] a layer sprite is missing");
        }
        // A missing sprite leaves a hole in the list; the capacity is what can really be shown.
        sprites.RemoveAll(static s => s is null);
        // The bubbles' rate rises with the layers: room for a full blender's, with the longest life, twice over
        // (a rate that drops leaves the older bubbles alive).
        if (particleBumble is not null)
            particleBumble.Reserve(2 * ((int)MathF.Ceiling(sprites.Count * BubblesPerLayer * particleBumble.startLifetime.max) + 1));
        // Layers come quicker than a splash lives: room for two splashes at once.
        if (particleBumb is not null)
        {
            var splash = 0;
            foreach (var b in particleBumb.bursts) splash += Math.Max(0, b.count) * Math.Max(1, b.cycles);
            particleBumb.Reserve(2 * splash);
        }
    }

    /// <summary>Adds one layer of <paramref name="color"/>; a full blender takes no more.</summary>
    public void SetLevel(Color color)
    {
        if (currentIndex < 0 || currentIndex >= sprites.Count) return;
        anim?.SetTrigger("Bumb");
        playSound("sfx_blender_level");
        sprites[currentIndex].color = color;
        LayerObject(currentIndex).SetActive(true);
        if (particleBumble is not null) particleBumble.rateOverTime = currentIndex * BubblesPerLayer;
        if (particleBumb is not null)
        {
            particleBumb.startColor = color;
            particleBumb.Play();
        }
        currentIndex++;
    }

    /// <summary>Shows exactly the first <paramref name="index"/> layers.</summary>
    public void ResetLevel(int index)
    {
        currentIndex = index;
        if (particleBumble is not null) particleBumble.rateOverTime = index * BubblesPerLayer;
        for (int k = 0; k < sprites.Count; k++) LayerObject(k).SetActive(k < currentIndex);
    }

    /// <summary>
    /// Shakes for <paramref name="timeAnimation"/> seconds; half-way, in real time, <paramref name="actionOnDone"/>
    /// serves the cocktail and the blender shoots and empties.
    /// </summary>
    public void CreateCocktail(float timeAnimation, Action? actionOnDone)
    {
        playSound("sfx_blender_blend");
        if (shakeTransform is not null)
        {
            // A shake still running would make the next one start off centre.
            shakeTransform.DOKill(true);
            shakeTransform.DOShakePosition(timeAnimation, new Vector3(ShakeStrength), ShakeVibrato, ShakeRandomness, true);
        }
        if (!isActiveAndEnabled)
        {
            Log.Warning("[BlenderManager] inactive blender cannot blend");
            return;
        }
        var shot = Shoot(timeAnimation * 0.5f, actionOnDone);
        shot.handle = shooting = StartCoroutine(shot, shooting);
    }

    public void Idle()
    {
        anim?.SetTrigger("Idle");
        particleBumble?.Stop();
    }

    public void Normal()
    {
        anim?.SetTrigger("Normal");
        particleBumble?.Play();
    }

    [NotCopied] private Coroutine? shooting;
    // A wait's length is read when it is yielded, so one instance serves every shot, overlapping ones too.
    [NotCopied] private readonly WaitForSecondsRealtime shootWait = new(0f);

    // A shot asked for while the kept one still waits gets one of its own.
    [NotCopied] private Shot? keptShot;

    private Shot Shoot(float delay, Action? actionOnDone)
    {
        var shot = keptShot is { Busy: false } k ? k : new Shot(this);
        keptShot ??= shot;
        shot.Begin(delay, actionOnDone);
        return shot;
    }

    private void Shot_Done(Action? actionOnDone)
    {
        actionOnDone?.Invoke();
        playSound("sfx_blender_shoot");
        anim?.SetTrigger("Bumb");
        ResetLevel(0);
    }

    /// <summary>The blender's shot: the wait, then the cocktail's callback, the sound and the emptied blender.</summary>
    private sealed class Shot : IEnumerator
    {
        private readonly BlenderManager owner;
        private float delay;
        private Action? actionOnDone;
        private bool waited;

        public Shot(BlenderManager owner) => this.owner = owner;

        public Coroutine? handle;

        // Busy from its start until its last step ran or its routine ended otherwise (stopped, the blender disabled).
        public bool Busy => running && handle is { IsDone: false };
        private bool running;

        public object? Current => waited ? owner.shootWait : null;

        public void Begin(float delay, Action? actionOnDone)
        {
            (this.delay, this.actionOnDone, waited) = (delay, actionOnDone, false);
            running = true;
        }

        public bool MoveNext()
        {
            if (!waited)
            {
                owner.shootWait.waitTime = delay;
                return waited = true;
            }
            var then = actionOnDone;
            actionOnDone = null;
            running = false;
            owner.Shot_Done(then);
            return false;
        }

        public void Reset() { }
    }

    private GameObject LayerObject(int k) => k < layers.Count ? layers[k] : sprites[k].gameObject;
}
