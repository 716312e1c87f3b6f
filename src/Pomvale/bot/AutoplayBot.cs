using System.Numerics;
using System.Runtime.CompilerServices;
using Pomvale.Engine;
using Pomvale.Field;
using Pomvale.Flow;
using Pomvale.Screens;
using Pomvale.UI;

namespace Pomvale.Bot;

/// <summary>
/// Plays the game by pressing the throw key like a player would. On the main screen it clicks the start control
/// with the pointer, through the interface like a player; during a run it only uses the throw key, which goes to
/// the play field and never to the HUD's buttons. The formation's turn and the blade's flight are
/// both known in advance (the shape manager predicts its angle; the blade flies straight up with out-cubic easing
/// over the weapon's speed), so before each throw the bot sweeps the flight and checks every fruit against the
/// blade, with a margin for the blade's spin and the beat pulse. It throws when a hit is sure, and in
/// <see cref="AutoplayMode.MissOnce"/> into a sure gap once. Between runs it taps on as a player would: to start,
/// to go on after a completed level and to try again after a lost run, so a long soak keeps playing.
/// </summary>
public sealed class AutoplayBot : Behaviour
{
    public AutoplayMode mode = AutoplayMode.Hit;

    /// <summary>Frames to hold a key down, then the same to let it go.</summary>
    private const int KeyFrames = 1;
    private const float SweepStep = 1f / 400f;
    private const int MaxStackSteps = 1024;

    private int keyHeldFrames;
    private int pointerHeldFrames;
    private Vector2 pointerAt;
    private float inFlightUntil;
    private bool missThrown;
    private GameState lastState;

    public int ThrowsMade { get; private set; }
    public int PredictedHits { get; private set; }
    public bool MissThrown => missThrown;

    /// <summary>Raised with the prediction of every throw the bot makes.</summary>
    public event Action<ThrowPrediction>? Threw;

    protected override void Update()
    {
        var input = World.Current!.Input;
        if (keyHeldFrames > 0)
        {
            if (--keyHeldFrames == 0) input.PushKey(Key.Space, false);
            return;
        }
        if (pointerHeldFrames > 0)
        {
            if (--pointerHeldFrames == 0) input.PushPointer(new PointerEvent(PointerPhase.Up, pointerAt));
            return;
        }

        var state = GameStateManager.CurrentState;
        var entered = state != lastState;
        lastState = state;
        switch (state)
        {
            case GameState.Idle:
                if (!entered) ClickStart(input);
                return;
            case GameState.Complete:
            case GameState.GameOver:
                // On the continue panel the countdown runs out; on the result, next after a completed stage and
                // restart after a lost one, once the screen has settled.
                if (!entered) ClickResult(input, state == GameState.Complete);
                return;
            case GameState.Play:
                break;
            default:
                return;
        }

        if (Time.time < inFlightUntil) return;
        var weapon = WeaponManager.CurrentWeapon;
        var manager = WeaponManager.instance;
        if (weapon is null || manager is null || !weapon.IsReady) return;

        var prediction = Predict(Time.deltaTime);
        var fire = prediction == ThrowPrediction.Hit ||
                   (mode == AutoplayMode.MissOnce && !missThrown && prediction == ThrowPrediction.Miss);
        if (!fire) return;
        if (prediction == ThrowPrediction.Miss)
        {
            missThrown = true;
            Log.Info("[Autoplay] throws into a gap on purpose");
        }
        else PredictedHits++;
        ThrowsMade++;
        inFlightUntil = Time.time + Time.deltaTime + (manager.currentWeaponData?.speed ?? 0.3f) + 0.05f;
        Threw?.Invoke(prediction);
        Press(input);
    }

    private void Press(InputSystem input)
    {
        input.PushKey(Key.Space, true);
        keyHeldFrames = KeyFrames;
    }

    /// <summary>Clicks the main screen's start control once the main screen is up and the control is under the pointer.</summary>
    private void ClickStart(InputSystem input)
    {
        if (GameUIManager.MainScreen is not { Status: UIAnimStatus.IsShow }) return;
        Click(input, GameUIManager.instance?.startButton);
    }

    /// <summary>Clicks the result's next or restart control once the result has been presented and its buttons are up.</summary>
    private void ClickResult(InputSystem input, bool completed)
    {
        var screen = GameUIManager.instance?.gameOverScreen;
        if (screen is not { Status: UIAnimStatus.IsShow } || screen.IsContinueShown) return;
        if (UIManager.CurPopup is { Status: UIAnimStatus.IsShow or UIAnimStatus.IsAnimationShow }) return;
        Click(input, completed ? screen.nextButton : screen.restartButton);
    }

    /// <summary>Presses the pointer on <paramref name="button"/> when it is live and nothing covers it.</summary>
    private void Click(InputSystem input, Button? button)
    {
        if (button is null || !button.isActiveAndEnabled || !button.interactable) return;
        if (button.transform is not RectTransform rect) return;
        var at = rect.GetWorldBounds().center;
        if (EventSystem.Raycast(at) is not { } hit || !hit.transform.IsChildOf(button.transform)) return;
        pointerAt = at;
        input.PushPointer(new PointerEvent(PointerPhase.Down, at));
        pointerHeldFrames = KeyFrames;
    }

    /// <summary>Sweeps a throw that starts <paramref name="startDelay"/> seconds of game time from now.</summary>
    // Optimised from the first call: a headless run is over in seconds, much of it before a tier-up would land.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static ThrowPrediction Predict(float startDelay)
    {
        var manager = WeaponManager.instance;
        var fruits = FruitManager.instance;
        var shapes = fruits?.shapeManager;
        if (manager?.startPosInGame is null || manager.endPosInGame is null || fruits is null || shapes is null)
            return ThrowPrediction.Uncertain;

        var speed = manager.currentWeaponData?.speed ?? 0f;
        if (speed <= 0f) return ThrowPrediction.Uncertain;
        var start = manager.startPosInGame.position;
        var end = manager.endPosInGame.position;

        // The blade's box spins: its inscribed half-width is a sure hit, its half-diagonal a sure miss.
        var size = WeaponManager.CurrentWeapon?.boxCollider?.size ?? new Vector2(0.55f, 0.55f);
        var inner = MathF.Min(size.X, size.Y) * 0.5f;
        var outer = size.Length() * 0.5f;

        var holder = shapes.transform;
        var centre = holder.position;
        var holderScale = holder.lossyScale.X;
        var angleNow = holder.eulerAngles.Z;
        var predictedNow = shapes.PredictAngle(0f);

        // The blade's path and the formation's turn are the same for every fruit: worked out once per sweep step.
        var steps = (int)(speed / SweepStep) + 1;
        var path = steps <= MaxStackSteps ? stackalloc float[4 * steps] : new float[4 * steps];
        for (int k = 0; k < steps; k++)
        {
            var tau = k * SweepStep;
            var p = tau / speed;
            var ease = 1f - (1f - p) * (1f - p) * (1f - p);
            var blade = Vector3.Lerp(start, end, ease);
            var angle = angleNow + (shapes.PredictAngle(startDelay + tau) - predictedNow);
            var (sin, cos) = MathF.SinCos(angle * Mathf.Deg2Rad);
            path[4 * k] = blade.X - centre.X;
            path[4 * k + 1] = blade.Y - centre.Y;
            path[4 * k + 2] = sin;
            path[4 * k + 3] = cos;
        }

        var anyUnsure = false;
        var anyHit = false;
        foreach (var fruit in fruits.spawnList)
        {
            if (fruit is null || !fruit || fruit.isSliced) continue;
            var t = fruit.transform;
            if (t.parent != holder) continue;
            var local = new Vector2(t.localPosition.X, t.localPosition.Y) * holderScale;
            var radius = (fruit.colliderObj as CircleCollider2D)?.radius ?? 0.4f;
            // The beat pulse grows a fruit by up to a quarter and the whole group by up to a tenth, at any moment of
            // the flight: a sure hit must hold for the fruit at rest and for the group anywhere in its pulse, so the
            // least size and both ends of the group's reach are swept; a sure miss must hold at the greatest size.
            var rMin = radius * MathF.Abs(t.lossyScale.X) / (1.25f * GroupPulse);
            var rMax = radius * holderScale * 1.25f * GroupPulse;
            var nearest = float.MaxValue;
            var nearestAnyway = 0f;
            foreach (var reach in GroupReach)
            {
                var d = NearestApproach(path, steps, local * reach);
                nearest = MathF.Min(nearest, d);
                nearestAnyway = MathF.Max(nearestAnyway, d);
            }
            // Keep a safety margin where the prediction and the frame steps may disagree.
            if (nearestAnyway < (rMin + inner) * 0.8f)
            {
                anyHit = true;
                break; // one sure hit decides the throw
            }
            if (nearest < rMax + outer + 0.15f) anyUnsure = true;
        }
        if (anyHit) return ThrowPrediction.Hit;
        return anyUnsure ? ThrowPrediction.Uncertain : ThrowPrediction.Miss;
    }

    private const float GroupPulse = 1.1f;

    // The group's pulse scales every fruit's place about the centre by this much at the most, either way from now.
    private static readonly float[] GroupReach = [1f / GroupPulse, 1f, GroupPulse];

    /// <summary>How close the blade's swept path comes to a fruit at <paramref name="local"/> (world units, unrotated) on the turning group.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float NearestApproach(ReadOnlySpan<float> path, int steps, Vector2 local)
    {
        var minSquared = float.MaxValue;
        for (int k = 0; k < steps; k++)
        {
            float sin = path[4 * k + 2], cos = path[4 * k + 3];
            var dx = local.X * cos - local.Y * sin - path[4 * k];
            var dy = local.X * sin + local.Y * cos - path[4 * k + 1];
            var d2 = dx * dx + dy * dy;
            if (d2 < minSquared) minSquared = d2;
        }
        return MathF.Sqrt(minSquared);
    }
}
