using System.Reflection;

namespace Pomvale.Engine;

/// <summary>
/// A call written into a scene description: a public method of a component, with no argument, a fixed
/// argument, or (on a value event) the event's value. Runs before the code listeners of its event.
/// </summary>
public sealed class PersistentCall
{
    internal PersistentCall(Component target, MethodInfo method, object? argument, bool passesValue)
    {
        this.target = target;
        this.method = method;
        this.argument = argument;
        this.passesValue = passesValue;
        // The argument list is made once: a click on a button of the scene then allocates nothing of its own.
        args = passesValue ? new object?[1] : method.GetParameters().Length == 1 ? [argument] : [];
        // A call without arguments is bound once as a delegate: its first run through reflection would build an
        // invoker then, in play.
        if (!passesValue && args.Length == 0 && !method.IsStatic && method.ReturnType == typeof(void)
            && method.DeclaringType is { } type && type.IsInstanceOfType(target))
            direct = method.CreateDelegate<Action>(target);
    }

    private readonly object?[] args;
    private readonly Action? direct;

    public Component target { get; }
    public MethodInfo method { get; }

    /// <summary>The fixed argument, or null when the method takes none or takes the event's value.</summary>
    public object? argument { get; }

    /// <summary>True when the method receives the value the event passes (a toggle's state, a slider's value).</summary>
    public bool passesValue { get; }

    /// <summary>The calls of <paramref name="source"/> with their targets mapped (a copied hierarchy points at its own components).</summary>
    internal static List<PersistentCall>? CopyAll(IPersistentEvent source, Func<Component, Component> map)
    {
        var calls = source.PersistentCalls;
        if (calls.Count == 0) return null;
        var copy = new List<PersistentCall>(calls.Count);
        foreach (var c in calls) copy.Add(new PersistentCall(map(c.target), c.method, c.argument, c.passesValue));
        return copy;
    }

    internal void Invoke(object? value)
    {
        // A target destroyed since the scene loaded is skipped, as a removed listener would be.
        if (target.IsDestroyed) return;
        // Invoke takes its arguments before the call runs, so a call that raises its own event again cannot disturb them.
        if (passesValue) args[0] = value;
        try
        {
            if (direct is not null) direct();
            else method.Invoke(target, args);
        }
        // A bound call throws the listener's own exception; a reflected one wraps it.
        catch (Exception ex) when ((direct is not null ? ex : (ex as TargetInvocationException)?.InnerException) is { } cause)
        {
            Log.Exception(cause, $"[UI] {target.GetType().Name}.{method.Name} on '{target.name}' failed");
        }
    }
}
