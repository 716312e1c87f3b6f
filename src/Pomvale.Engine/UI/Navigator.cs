using System.Numerics;

namespace Pomvale.Engine;

/// <summary>
/// The keyboard and gamepad side of the event system: one selected control, moved by Tab / Shift+Tab (reading
/// order, wrapping), the arrows, d-pad and left stick (the nearest control that way), and pressed by Enter, Space
/// or A. Only a control a pointer could reach right now can be selected: active, interactable, under visible
/// groups that block raycasts, and the top-most target at its own centre, so a popup's dim overlay keeps the
/// selection inside the popup.
/// </summary>
internal sealed class Navigator
{
    private readonly List<Selectable> candidates = [];
    private GameObject? selected;
    private Vector2? lastCentre;

    public GameObject? Selected => selected;

    public void Select(GameObject? go)
    {
        selected = go;
        if (go is not null && Centre(go) is { } c) lastCentre = c;
    }

    /// <summary>A pointer press anywhere ends keyboard selection, and the next key starts from the top again.</summary>
    public void Clear()
    {
        selected = null;
        lastCentre = null;
    }

    public void OnKeys(InputSystem input, World world)
    {
        // A selection whose control went away (a closed popup, a button turned off) is dropped; its place is kept
        // so the next key picks the control nearest to it.
        if (selected is not null && (Selectable(selected) is not { } still || !Available(still, world))) selected = null;

        if (input.GetKeyDown(Key.Tab))
            Cycle(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1, world);
        if (Direction(input) is { } dir) Move(dir, world);

        if (selected is null) return;
        var submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetButtonDown(GamepadButton.A);
        // With a selection, these keys belong to it: the play field must not also take them as a throw.
        input.Consume(Key.Enter);
        input.Consume(Key.Space);
        input.Consume(GamepadButton.A);
        if (submit && Selectable(selected) is { } s)
        {
            try { s.OnSubmit(); }
            catch (Exception ex) { Log.Exception(ex, $"[EventSystem] submit on '{selected.Path}'"); }
        }
    }

    private static MoveDirection? Direction(InputSystem input)
    {
        if (input.GetKeyDown(Key.Up) || input.GetButtonDown(GamepadButton.DPadUp) || input.GetButtonDown(GamepadButton.LeftStickUp)) return MoveDirection.Up;
        if (input.GetKeyDown(Key.Down) || input.GetButtonDown(GamepadButton.DPadDown) || input.GetButtonDown(GamepadButton.LeftStickDown)) return MoveDirection.Down;
        if (input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButton.DPadLeft) || input.GetButtonDown(GamepadButton.LeftStickLeft)) return MoveDirection.Left;
        if (input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButton.DPadRight) || input.GetButtonDown(GamepadButton.LeftStickRight)) return MoveDirection.Right;
        return null;
    }

    private void Cycle(int step, World world)
    {
        Collect(world);
        if (candidates.Count == 0) return;
        // Reading order: rows from the top, then left to right; centres within a few pixels share a row.
        candidates.Sort(static (a, b) =>
        {
            Vector2 ca = Centre(a.gameObject)!.Value, cb = Centre(b.gameObject)!.Value;
            if (MathF.Abs(ca.Y - cb.Y) > 4f) return cb.Y.CompareTo(ca.Y);
            return ca.X.CompareTo(cb.X);
        });
        var at = selected is null ? -1 : candidates.FindIndex(c => c.gameObject == selected);
        int next;
        if (at >= 0) next = (at + step + candidates.Count) % candidates.Count;
        else if (lastCentre is { } from) next = Nearest(from);
        else next = step > 0 ? 0 : candidates.Count - 1;
        Select(candidates[next].gameObject);
    }

    private void Move(MoveDirection dir, World world)
    {
        if (selected is not null && Selectable(selected) is { } current && current.OnMove(dir)) return;
        Collect(world);
        if (candidates.Count == 0) return;
        if (selected is null)
        {
            // The first key only picks: near where the last selection was, else the top-left control.
            Select(candidates[lastCentre is { } from ? Nearest(from) : TopLeft()].gameObject);
            return;
        }
        var origin = Centre(selected)!.Value;
        var axis = dir switch
        {
            MoveDirection.Up => Vector2.UnitY,
            MoveDirection.Down => -Vector2.UnitY,
            MoveDirection.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c.gameObject == selected) continue;
            var d = Centre(c.gameObject)!.Value - origin;
            var along = Vector2.Dot(d, axis);
            if (along <= 1f) continue;
            // Straight ahead beats nearer but off to the side.
            var across = MathF.Abs(axis.X * d.Y - axis.Y * d.X);
            var score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best is not null) Select(best.gameObject);
    }

    private int Nearest(Vector2 from)
    {
        int best = 0;
        var bestDistance = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var d = Vector2.DistanceSquared(Centre(candidates[i].gameObject)!.Value, from);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    private int TopLeft()
    {
        int best = 0;
        for (int i = 1; i < candidates.Count; i++)
        {
            Vector2 c = Centre(candidates[i].gameObject)!.Value, b = Centre(candidates[best].gameObject)!.Value;
            if (c.Y > b.Y + 4f || (MathF.Abs(c.Y - b.Y) <= 4f && c.X < b.X)) best = i;
        }
        return best;
    }

    private void Collect(World world)
    {
        candidates.Clear();
        foreach (var s in global::Pomvale.Engine.Selectable.allSelectables)
            if (Available(s, world)) candidates.Add(s);
    }

    /// <summary>Whether keyboard navigation may rest on <paramref name="s"/> now.</summary>
    internal static bool Available(Selectable s, World world)
    {
        if (s.IsDestroyed || s.gameObject.World != world || !s.IsInteractable()) return false;
        if (s.transform is not RectTransform rt || rt.rect.width <= 0f || rt.rect.height <= 0f) return false;
        for (Transform? p = rt; p is not null; p = p.parent)
        {
            if (p is not RectTransform prt || prt.group is null) continue;
            if (!prt.group.blocksRaycasts) return false;
            if (prt.group.ignoreParentGroups) break;
        }
        if (CanvasGroup.EffectiveAlpha(rt) <= 0.01f) return false;
        var hit = EventSystem.Raycast(rt.GetWorldBounds().center);
        if (hit is null) return false;
        for (Transform? t = hit.transform; t is not null; t = t.parent)
        {
            if (t == rt) return true;
            // A control inside this one (a slider's handle is its own target) is still this one's face.
            if (t.gameObject.GetComponent<Selectable>() is { } inner && inner != s) return false;
        }
        return false;
    }

    private static Selectable? Selectable(GameObject go)
    {
        if (go.IsDestroyed) return null;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Selectable s && !s.IsDestroyed && s.isActiveAndEnabled) return s;
        return null;
    }

    private static Vector2? Centre(GameObject go) =>
        go.IsDestroyed || go.transform is not RectTransform rt ? null : rt.GetWorldBounds().center;
}
