namespace Pomvale.Engine;

/// <summary>What a scene description produced: its root objects, its templates by name, and every problem found.</summary>
public sealed class SceneLoadResult
{
    internal readonly List<GameObject> roots = [];
    internal readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    internal readonly List<string> errors = [];

    public string File { get; internal init; } = "";
    public IReadOnlyList<GameObject> Roots => roots;
    public IReadOnlyDictionary<string, GameObject> Templates => templates;

    /// <summary>One line per problem: "file: object path: Component.field: what is wrong".</summary>
    public IReadOnlyList<string> Errors => errors;
    public bool Ok => errors.Count == 0;

    /// <summary>The template object of that name (inactive; copy it with Instantiate), or null.</summary>
    public GameObject? Template(string name) => templates.GetValueOrDefault(name);

    /// <summary>A root object or a descendant by '/'-separated path.</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.name != first) continue;
            if (slash < 0) return r;
            if (r.transform.Find(path[(slash + 1)..]) is { } t) return t.gameObject;
        }
        return null;
    }
}
