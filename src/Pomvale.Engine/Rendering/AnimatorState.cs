namespace Pomvale.Engine;

/// <summary>A state of an <see cref="AnimatorController"/>: a clip played at a speed, with its trigger transitions.
/// When a non-looping clip ends the animator goes to <see cref="next"/>, else to the default state (the default
/// state itself holds its last frame).</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed, int next, AnimatorTransition[] transitions)
    {
        this.name = name;
        this.clip = clip;
        this.speed = speed;
        this.next = next;
        transitionList = transitions;
    }

    internal readonly AnimatorTransition[] transitionList;

    public string name { get; }
    public AnimationClip? clip { get; }
    public float speed { get; }
    /// <summary>Index of the state that follows the end of a non-looping clip, or −1 for the default state.</summary>
    public int next { get; }
    public IReadOnlyList<AnimatorTransition> transitions => transitionList;
}
