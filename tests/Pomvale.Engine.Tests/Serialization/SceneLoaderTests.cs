/*
 * Checks how SceneLoader turns scene JSON into live objects and what it reports when the JSON is
 * wrong. Probe has fields of many kinds, so one scene can exercise numbers, enums, vectors,
 * colours, references, lists and a nested object. The main test looks objects up through Find and
 * Template on the result, then instantiates the template and checks the copy. The error tests
 * expect a result with error lines in place of an exception. A second class binds the engine's own
 * components in the same way.
 */
using System.Numerics;
using Pomvale.Engine;

namespace Pomvale.Engine.Tests.Serialization;

/// <summary>
/// CallRecorder.Feel takes this enum as well, so renaming a member breaks the JSON in the call
/// tests and the "one of Calm, Angry" message below. NrbfTests uses a nested Mood of its own.
/// </summary>
public enum Mood { Calm, Angry }

public sealed class Probe : Behaviour
{
    public float speed;
    public int count;
    public bool flag;
    public string label = "";
    public Mood mood;
    public Vector3 offset;
    public Color tint = Color.white;
    public Transform? target;
    public Probe? other;
    public GameObject? prefab;
    public List<Transform> markers = [];
    public float[] weights = [];
    public AnimationCurve? curve;
    public Settings settings = new();
    public int awakeCount;

    /// <summary>
    /// A count and not a flag, so an Awake that ran twice would fail the checks for 1.
    /// </summary>
    protected internal override void Awake() => awakeCount++;
}

/// <summary>
/// A plain class, not a component: it is filled from a nested JSON object, and an error inside it
/// carries the outer field's path, as in "Probe.settings.duraton".
/// </summary>
public sealed class Settings
{
    public float duration;
    public string title = "";
}

public class SceneLoaderTests
{
    public SceneLoaderTests()
    {
        _ = new World();
        SceneLoader.RegisterAssembly(typeof(Probe).Assembly);
    }

    [Fact]
    public void Builds_objects_fields_references_and_templates()
    {
        const string json = """
        { "objects": [
            { "name": "Field", "position": [0, 1.5], "children": [
              { "name": "A", "tag": "Fruit", "rotation": 45, "scale": 2 },
              { "name": "B", "active": false },
              { "name": "Brain", "components": [
                { "type": "Probe", "speed": 2.5, "count": 3, "flag": true, "label": "hi", "mood": "Angry",
                  "offset": [1, 2, 3], "tint": "#FF000080", "target": "@Field/A", "other": "@Field/Brain:Probe",
                  "prefab": "@template:Fruit/apple", "markers": ["@../A", "@Field/B"], "weights": [0.5, 1],
                  "curve": [[0, 0, 0, 2], [1, 1, 0, 0]], "settings": { "duration": 1.75, "title": "x" } } ] } ] } ],
          "templates": { "Fruit/apple": { "name": "apple", "tag": "Fruit",
            "components": [ { "type": "Probe", "target": "@./Half" } ], "children": [ { "name": "Half" } ] } } }
        """;
        var r = SceneLoader.LoadJson(json, "test.json");
        Assert.True(r.Ok, string.Join("\n", r.Errors));

        var brain = r.Find("Field/Brain")!.GetComponent<Probe>()!;
        var a = r.Find("Field/A")!;
        Assert.Equal((2.5f, 3, true, "hi", Mood.Angry), (brain.speed, brain.count, brain.flag, brain.label, brain.mood));
        Assert.Equal(new Vector3(1, 2, 3), brain.offset);
        // The alpha byte is hex 80, which is 128 of 255 or about 0.502, hence the comparison to
        // two decimals.
        Assert.Equal(0.5f, brain.tint.a, 2);
        Assert.Same(a.transform, brain.target);
        // Brain refers to itself by its full path, so the lookup must find the very component
        // whose fields are being filled.
        Assert.Same(brain, brain.other);
        Assert.Equal(["A", "B"], brain.markers.Select(m => m.gameObject.name));
        Assert.Equal([0.5f, 1f], brain.weights);
        Assert.Equal(1.75f, brain.settings.duration);
        Assert.Equal(1f, brain.curve!.Evaluate(1f));
        Assert.Equal(1, brain.awakeCount);
        Assert.Equal("Fruit", a.tag);
        // Two numbers are enough for a position: [0, 1.5] leaves Z at 0. In the same way, the
        // single rotation number of A turns it around Z.
        Assert.Equal(new Vector3(0, 1.5f, 0), a.transform.parent!.position);
        Assert.Equal(45f, a.transform.localEulerAngles.Z);
        Assert.False(r.Find("Field/B")!.activeSelf);

        var template = r.Template("Fruit/apple")!;
        Assert.Same(template, brain.prefab);
        // A template is kept inactive, so its Probe has not been awakened. Instantiate gives an
        // active copy, whose Awake then runs once.
        Assert.False(template.activeInHierarchy);
        var tp = template.GetComponent<Probe>()!;
        Assert.Equal(0, tp.awakeCount);
        var copy = SceneObject.Instantiate(template);
        var cp = copy.GetComponent<Probe>()!;
        Assert.True(copy.activeInHierarchy);
        Assert.Equal(1, cp.awakeCount);
        // The reference was bound within the template, and Instantiate has to redirect it to the
        // copy's own Half child. A field copied as it stood would still point into the template.
        Assert.Same(copy.transform.Find("Half"), cp.target);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "NoSuchThing" } ] } ] }""", "X", "unknown component type \"NoSuchThing\"")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Probe", "sped": 1 } ] } ] }""", "X: Probe.sped", "unknown field")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Probe", "speed": "fast" } ] } ] }""", "X: Probe.speed", "expected a number")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Probe", "mood": "Sleepy" } ] } ] }""", "X: Probe.mood", "one of Calm, Angry")]
    [InlineData("""{ "objects": [ { "name": "X", "children": [ { "name": "Y", "components": [ { "type": "Probe", "target": "@X/Nope" } ] } ] } ] }""", "X/Y: Probe.target", "unresolved reference \"@X/Nope\"")]
    [InlineData("""{ "objects": [ { "name": "W" }, { "name": "X", "components": [ { "type": "Probe", "other": "@W" } ] } ] }""", "X: Probe.other", "unresolved reference \"@W\" (Probe)")]
    [InlineData("""{ "objects": [ { "name": "X", "components": [ { "type": "Probe", "settings": { "duraton": 1 } } ] } ] }""", "X: Probe.settings.duraton", "unknown field")]
    [InlineData("""{ "objects": [ { "name": "X", "positon": [1, 2] } ] }""", "X", "unknown object key \"positon\"")]
    [InlineData("""{ "objects": [ { "name": "X" ] }""", "", "not valid JSON")]
    public void Reports_file_object_path_and_field_without_throwing(string json, string where, string what)
    {
        var r = SceneLoader.LoadJson(json, "bad.json");
        Assert.False(r.Ok);
        // A single mistake must not set off further errors, such as a second line for the object
        // around it.
        var line = Assert.Single(r.Errors);
        Assert.StartsWith("bad.json: " + where, line);
        Assert.Contains(what, line);
    }

    [Fact]
    public void A_bad_field_leaves_the_rest_of_the_scene_loaded()
    {
        // "speed" gets a boolean and is rejected, yet "count" on the same component and the later
        // object Z must still arrive. Loading therefore has to go on past a bad field.
        var r = SceneLoader.LoadJson("""
            { "objects": [ { "name": "X", "components": [ { "type": "Probe", "speed": true, "count": 7 } ] }, { "name": "Z" } ] }
            """, "partial.json");
        Assert.Single(r.Errors);
        Assert.Equal(7, r.Find("X")!.GetComponent<Probe>()!.count);
        Assert.NotNull(r.Find("Z"));
    }

    [Fact]
    public void A_missing_scene_file_is_reported()
    {
        // A path that leads nowhere comes back as one entry in Errors, the same channel LoadJson
        // uses, and not as an exception.
        var r = SceneLoader.Load("scenes/does_not_exist");
        Assert.Contains("not found", Assert.Single(r.Errors));
    }
}

/// <summary>
/// Makes no RegisterAssembly call, as its JSON names only component types that belong to the
/// engine.
/// </summary>
public class SceneLoaderEngineComponentTests
{
    [Fact]
    public void Binds_particle_ranges_shapes_bursts_gradients_and_sorting()
    {
        _ = new World();
        // startLifetime is a single number and startSpeed a "min" and "max" pair, two ways to
        // write a particle range. Image has a member called type, which would clash with the key
        // that names the component, so that member is set inside "fields".
        var r = SceneLoader.LoadJson("""
            { "objects": [
              { "name": "Fx", "components": [
                { "type": "ParticleSystem", "startLifetime": 0.5, "startSpeed": { "min": 1, "max": 2 }, "startColor": "#FF000080",
                  "shape": { "shapeType": "Circle", "radius": 0.3 }, "bursts": [ { "time": 0, "count": 12 } ] },
                { "type": "TrailRenderer", "colorGradient": ["#FFFFFF", "#FFFFFF00"], "time": 0.2 },
                { "type": "SpriteRenderer", "sortingOrder": 5, "color": "#00FF00" } ] },
              { "name": "Ring", "ui": true, "components": [ { "type": "Image", "fields": { "type": "Filled" }, "fillAmount": 0.25 } ] } ] }
            """, "fx.json");
        Assert.True(r.Ok, string.Join("\n", r.Errors));
        var fx = r.Find("Fx")!;
        var ps = fx.GetComponent<ParticleSystem>()!;
        Assert.Equal(0.5f, ps.startLifetime.constant);
        Assert.Equal((1f, 2f), (ps.startSpeed.min, ps.startSpeed.max));
        Assert.Equal(0.3f, ps.shape.radius);
        Assert.Equal(12, Assert.Single(ps.bursts).count);
        // The two listed colours are the ends of the gradient, so at 1 the alpha is that of
        // "#FFFFFF00", which is 0.
        Assert.Equal(0f, fx.GetComponent<TrailRenderer>()!.colorGradient.Evaluate(1f).a, 3);
        Assert.Equal(5, fx.GetComponent<SpriteRenderer>()!.sortingOrder);
        var ring = r.Find("Ring")!.GetComponent<Image>()!;
        Assert.Equal((Image.Type.Filled, 0.25f), (ring.type, ring.fillAmount));
    }
}
