namespace Pomvale.Audio;

/// <summary>Listeners bound in the scene, called on every beat.</summary>
public sealed class RhythmEvent
{
    private readonly List<Action> listeners = [];

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);

    public void Invoke()
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}
