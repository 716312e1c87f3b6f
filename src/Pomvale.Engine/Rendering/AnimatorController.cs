/*
 * Turns a JSON document into a table of states, clips and transitions that Animator plays by
 * index. Load finds the file and hands its text to Parse, which runs Build and reports malformed
 * input as FormatException. Build collects the state names first, then resolves transitions, next
 * states and the default state to positions in that list, with ReadClip and ReadCurve filling in
 * the animation data. Nothing is reassigned after construction; playback time and pending triggers
 * live in each Animator, so one controller can drive several.
 */
using System.Text.Json;

namespace Pomvale.Engine;

/// <summary>
/// States, clips and trigger transitions shared by animators; loaded from JSON assets under
/// "animations/" (the format is described in assets/animations/README.md). A transition "from" a state applies in that
/// state only; one from "*" (or without "from") applies in every state, after the state's own.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Animator sizes its binding and pending-trigger arrays from these lists and indexes them
    /// directly, rebinding only when it is given another controller object. Changing an array's
    /// contents in place would leave bound animators out of step.
    /// </summary>
    internal readonly AnimatorState[] stateList;
    internal readonly string[] triggerList;
    internal readonly AnimatorTransition[] anyStateTransitions;

    /// <summary>
    /// Keeps the arrays without copying or checking them; Build has already verified that every
    /// index stored in them is in range.
    /// </summary>
    private AnimatorController(string name, AnimatorState[] states, int defaultState, string[] triggers, AnimatorTransition[] anyState)
    {
        this.name = name;
        stateList = states;
        this.defaultState = defaultState;
        triggerList = triggers;
        anyStateTransitions = anyState;
    }

    public string name { get; }
    public IReadOnlyList<AnimatorState> states => stateList;
    public int defaultState { get; }
    public IReadOnlyList<string> triggers => triggerList;

    /// <summary>
    /// The match is case-sensitive, and an unknown or null name gives -1, which callers must test
    /// before indexing.
    /// </summary>
    public int IndexOfState(string? stateName)
    {
        for (int i = 0; i < stateList.Length; i++)
            if (string.Equals(stateList[i].name, stateName, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// The list is filled from transitions alone, so -1 means that no transition uses this trigger.
    /// </summary>
    public int IndexOfTrigger(string? trigger)
    {
        for (int i = 0; i < triggerList.Length; i++)
            if (string.Equals(triggerList[i], trigger, StringComparison.Ordinal)) return i;
        return -1;
    }

#pragma warning disable CA2255 // the engine's own asset types register their loaders when the engine loads
    /// <summary>
    /// The runtime runs a module initializer before other code in the assembly is used, so the
    /// loader is registered without an explicit call.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterLoader() => Assets.RegisterLoader(Load);
#pragma warning restore CA2255

    /// <summary>Loads "animations/name" style paths from their .json file; null when there is none.</summary>
    public static AnimatorController? Load(string path)
    {
        // Null stands for an absent file only; a file that exists but is malformed throws from
        // Parse. The last part of the path serves as the name unless the document gives its own.
        var file = Assets.FindFile(path, ".json");
        return file is null ? null : Parse(File.ReadAllText(file), Path.GetFileName(path));
    }

    /// <summary>Reads a controller document; a malformed one is a <see cref="FormatException"/> naming the fault.</summary>
    public static AnimatorController Parse(string json, string name = "")
    {
        try
        {
            // The document is disposed on return, so Build must copy out what it keeps and hold on
            // to no JsonElement.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return Build(doc.RootElement, name);
        }
        catch (JsonException ex)
        {
            throw new FormatException($"animator controller '{name}': {ex.Message}", ex);
        }
        catch (InvalidOperationException ex)
        {
            // The JSON getters throw this for a value of the wrong kind, such as a string given
            // for "speed". Exceptions made by Fault are already FormatException and pass through
            // unwrapped.
            throw new FormatException($"animator controller '{name}': {ex.Message}", ex);
        }
    }

    private static AnimatorController Build(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Fault(name, "the document is not an object");
        if (root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) name = n.GetString()!;
        if (!root.TryGetProperty("states", out var statesEl) || statesEl.ValueKind != JsonValueKind.Array || statesEl.GetArrayLength() == 0)
            throw Fault(name, "\"states\" must be a non-empty list");

        // Names are gathered in a pass of their own so that transitions and "next" can refer to
        // states listed later. A name's position here is the state's index everywhere else.
        var names = new List<string>();
        foreach (var s in statesEl.EnumerateArray())
        {
            var sn = s.ValueKind == JsonValueKind.Object && s.TryGetProperty("name", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            if (sn.Length == 0) throw Fault(name, "every state needs a \"name\"");
            if (names.Contains(sn)) throw Fault(name, $"state \"{sn}\" is defined twice");
            names.Add(sn);
        }

        var triggers = new List<string>();
        // Both kinds of list keep document order, which decides priority: Animator takes the first
        // transition whose trigger is pending, looking at the state's own list before the shared
        // one.
        var own = new List<AnimatorTransition>[names.Count];
        for (int i = 0; i < own.Length; i++) own[i] = [];
        var any = new List<AnimatorTransition>();
        if (root.TryGetProperty("transitions", out var trEl))
        {
            if (trEl.ValueKind != JsonValueKind.Array) throw Fault(name, "\"transitions\" must be a list");
            foreach (var t in trEl.EnumerateArray())
            {
                var trigger = Text(t, "trigger");
                var to = Text(t, "to");
                var from = Text(t, "from");
                if (trigger.Length == 0 || to.Length == 0) throw Fault(name, "a transition needs \"trigger\" and \"to\"");
                var toIndex = names.IndexOf(to);
                if (toIndex < 0) throw Fault(name, $"transition to unknown state \"{to}\"");
                // Transitions with the same trigger share one index, and so one pending flag in
                // Animator. Triggers "hit", "open", "hit" get 0, 1, 0.
                var ti = triggers.IndexOf(trigger);
                if (ti < 0) { ti = triggers.Count; triggers.Add(trigger); }
                var tr = new AnimatorTransition(trigger, ti, toIndex);
                if (from.Length == 0 || from == "*") any.Add(tr);
                else
                {
                    var fi = names.IndexOf(from);
                    if (fi < 0) throw Fault(name, $"transition from unknown state \"{from}\"");
                    own[fi].Add(tr);
                }
            }
        }

        var states = new AnimatorState[names.Count];
        int k = 0;
        // Walks the states in the same order as the first pass, so k matches both names and own.
        // That pass also proved each element to be an object, which TryGetProperty requires.
        foreach (var s in statesEl.EnumerateArray())
        {
            var speed = s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f;
            var nextName = Text(s, "next");
            // -1 means no next state was named; Animator then goes to the default state when a
            // non-looping clip ends.
            var next = nextName.Length == 0 ? -1 : names.IndexOf(nextName);
            if (nextName.Length > 0 && next < 0) throw Fault(name, $"state \"{names[k]}\" names unknown next state \"{nextName}\"");
            // A state may stay without a clip. Animator then applies nothing and remains there
            // until a transition or Play moves it.
            AnimationClip? clip = null;
            if (s.TryGetProperty("clip", out var clipEl) && clipEl.ValueKind == JsonValueKind.Object)
                clip = ReadClip(clipEl, names[k], name);
            states[k] = new AnimatorState(names[k], clip, speed, next, [.. own[k]]);
            k++;
        }

        var defaultName = Text(root, "defaultState");
        // Without a name the first state is the default; index 0 exists because an empty list was
        // rejected above.
        var def = defaultName.Length == 0 ? 0 : names.IndexOf(defaultName);
        if (def < 0) throw Fault(name, $"unknown default state \"{defaultName}\"");
        return new AnimatorController(name, states, def, [.. triggers], [.. any]);
    }

    private static AnimationClip ReadClip(JsonElement el, string stateName, string controller)
    {
        var length = el.TryGetProperty("length", out var l) ? l.GetSingle() : 0f;
        var loop = el.TryGetProperty("loop", out var lp) && lp.GetBoolean();
        var curves = new List<AnimationClipCurve>();
        if (el.TryGetProperty("curves", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) throw Fault(controller, $"state \"{stateName}\": \"curves\" must be a list");
            foreach (var c in cs.EnumerateArray())
            {
                var prop = Text(c, "property");
                // Must come before the "keys" lookup: an element that is not an object yields an
                // empty property name and is rejected here.
                if (!AnimationClipCurve.TryParseProperty(prop, out var property))
                    throw Fault(controller, $"state \"{stateName}\": unknown property \"{prop}\"");
                if (!c.TryGetProperty("keys", out var keysEl) || keysEl.ValueKind != JsonValueKind.Array || keysEl.GetArrayLength() == 0)
                    throw Fault(controller, $"state \"{stateName}\": curve \"{prop}\" needs \"keys\"");
                curves.Add(new AnimationClipCurve(Text(c, "path"), property, ReadCurve(keysEl, stateName, controller)));
            }
        }
        // A given length stands, even when keys lie beyond it. Otherwise the latest key decides:
        // curves ending at 0.4 and 0.7 give 0.7, and no curves give 0. ReadCurve sorts the keys
        // and ReadClip refuses empty lists, so the last key exists and has the greatest time.
        if (!el.TryGetProperty("length", out _))
            foreach (var c in curves) length = MathF.Max(length, c.curve.keys[^1].time);
        return new AnimationClip(Text(el, "name") is { Length: > 0 } cn ? cn : stateName, length, loop, [.. curves]);
    }

    // [t, v] keys join their neighbours by straight lines; [t, v, in, out] give the slopes.
    private static AnimationCurve ReadCurve(JsonElement keysEl, string stateName, string controller)
    {
        // A null tangent marks a slope to be worked out once the keys are in time order.
        var raw = new List<(float t, float v, float? i, float? o)>();
        foreach (var k in keysEl.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || (k.GetArrayLength() != 2 && k.GetArrayLength() != 4))
                throw Fault(controller, $"state \"{stateName}\": a key is [time, value] or [time, value, inTangent, outTangent]");
            var a = k.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            raw.Add(a.Length == 4 ? (a[0], a[1], a[2], a[3]) : (a[0], a[1], null, null));
        }
        // Slopes are taken between neighbours, so sorting has to come first.
        raw.Sort((x, y) => x.t.CompareTo(y.t));
        var keys = new Keyframe[raw.Count];
        for (int i = 0; i < raw.Count; i++)
        {
            var (t, v, tin, tout) = raw[i];
            // Equal times give 0 instead of a division by zero. For keys [0, 0], [0.5, 2], [1, 1]
            // the middle key gets 4 in and -2 out; the outer sides of the first and last keys get
            // 0.
            float Slope(int a, int b) => raw[b].t == raw[a].t ? 0f : (raw[b].v - raw[a].v) / (raw[b].t - raw[a].t);
            keys[i] = new Keyframe(t, v,
                tin ?? (i > 0 ? Slope(i - 1, i) : 0f),
                tout ?? (i < raw.Count - 1 ? Slope(i, i + 1) : 0f));
        }
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// Missing, wrongly typed and empty values all come back as "", so callers need a single length
    /// test and no exception arises.
    /// </summary>
    private static string Text(JsonElement el, string property) =>
        el.ValueKind == JsonValueKind.Object && el.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>
    /// Returns the exception for the caller to throw, which lets the compiler see that the path
    /// ends there.
    /// </summary>
    private static FormatException Fault(string controller, string what) => new($"animator controller '{controller}': {what}");

    public override string ToString() => $"AnimatorController({name})";
}
