using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Desktop;

/// <summary>
/// Brings the demo scene to life: the fruit breathes and the ring fills on real time; the button plays a pop,
/// spins the fruit and throws sparkles.
/// </summary>
public sealed class DemoController : Behaviour
{
    private const string SpinId = "demo-spin";

    public Transform? fruit;
    public ParticleSystem? sparkles;
    public Button? button;
    public Image? buttonImage;
    public Image? ring;
    public AudioSource? sound;
    public AudioClip? clickClip;

    /// <summary>Clicks handled so far.</summary>
    public int clicks { get; private set; }

    protected override void Awake()
    {
        // The scene description cannot set an image's kind: its "type" key names the component.
        if (buttonImage is not null) buttonImage.type = Image.Type.Sliced;
        if (ring is not null) ring.type = Image.Type.Filled;
    }

    protected override void Start()
    {
        button?.onClick.AddListener(OnClick);
        // Interface motion runs on real time, so it keeps going while the game clock is slowed or stopped.
        fruit?.DOScale(1.06f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        if (ring is { } r) Tween.Float(0.2f, 1f, 1.6f, v => r.fillAmount = v).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    protected override void OnDestroy() => button?.onClick.RemoveListener(OnClick);

    public void OnClick()
    {
        clicks++;
        if (sound is not null && clickClip is not null) sound.PlayOneShot(clickClip);
        sparkles?.Emit(28);
        if (fruit is null) return;
        Tween.Kill(SpinId, complete: true);
        fruit.DOLocalRotate(new Vector3(0f, 0f, fruit.localEulerAngles.Z - 360f), 0.7f, RotateMode.FastBeyond360)
            .SetEase(Ease.OutBack).SetId(SpinId);
    }
}
