/*
 * Gives the scene loader's call tests a component whose methods append a line with the object's
 * name to one static list, so calls made on several objects can be read back in a single order.
 */
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.Serialization;

/// <summary>Records the scene-description calls it receives, in order, with the object it is on.</summary>
public sealed class CallRecorder : Behaviour
{
    /// <summary>
    /// Shared by all instances and not cleared here, so a test has to empty it before it compares
    /// the contents.
    /// </summary>
    public static readonly List<string> Calls = [];
    public readonly UIEvent OnShown = new();
    public UIEvent OnHidden = new();
    private readonly UIEvent m_Tapped = new();
    public UIEvent OnTapped => m_Tapped;

    public void Ping() => Calls.Add($"{gameObject.name}.Ping");
    public void Take(bool b) => Calls.Add($"{gameObject.name}.bool {b}");
    public void Take(int i) => Calls.Add($"{gameObject.name}.int {i}");
    public void Take(float f) => Calls.Add($"{gameObject.name}.float {f}");
    public void Take(string s) => Calls.Add($"{gameObject.name}.string {s}");
    public void Feel(Mood m) => Calls.Add($"{gameObject.name}.mood {m}");
    public void Fail() => throw new InvalidOperationException("boom");
    private void Secret() => Calls.Add("secret");
    internal void Hidden() => Secret();
}
