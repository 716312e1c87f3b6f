/*
 * Turns a JSON scene description into live objects in two passes. LoadJson first has Context.Build
 * create the object trees with activation deferred, queueing the JSON of each component; BindAll
 * then converts those values and assigns them by reflection, so a reference may point to an object
 * that stands later in the text. FinishConstruction comes last, once the fields are set, and this
 * order must be kept. Problems collect in the result's error list, which is logged before it is
 * returned. Component types and member lookups sit in static caches shared by all loads.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Pomvale.Engine;

/// <summary>
/// Builds objects from a scene description (assets/scenes/*.json): objects with transforms, components by type
/// name and their fields by name, references to other objects ("@Root/Child", "@Root/Child:Type", "@./Child"
/// relative to the object, "@template:Name") and packaged assets by path. Templates are built inactive under a
/// hidden root, to be copied with Instantiate. Nothing throws: every unknown type or field, wrong value or
/// unresolved reference is reported with the file, the object path and the field, and the rest still loads.
/// </summary>
public static class SceneLoader
{
    /// <summary>
    /// Build compares a parent's name with this text to spot the top object of a template, whose
    /// messages then start at "template:Name" instead of the hidden root's path.
    /// </summary>
    private const string TemplatesRootName = "[Templates]";
    /// <summary>
    /// The engine's own assembly comes first, so its types win when a registered assembly has one
    /// of the same short name. The list is also the lock for itself and TypeCache.
    /// </summary>
    private static readonly List<Assembly> ComponentAssemblies = [typeof(SceneLoader).Assembly];
    /// <summary>
    /// Empty means "not indexed yet": FindComponentType fills it on demand and RegisterAssembly
    /// empties it again.
    /// </summary>
    private static readonly Dictionary<string, Type> TypeCache = new(StringComparer.Ordinal);
    /// <summary>
    /// The generic method is closed over a field's type at run time, as that type is known only
    /// then. Looking it up by name alone needs Load to have a single public overload; a second one
    /// would make GetMethod throw as ambiguous.
    /// </summary>
    private static readonly MethodInfo LoadAsset = typeof(Assets).GetMethod(nameof(Assets.Load))!;

    /// <summary>
    /// A key missing from this set is reported as unknown even if Build reads it, so a new key has
    /// to be added in both places. An unknown key does not stop its object from being built.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "ui", "position", "localPosition", "rotation", "eulerAngles", "scale",
        "rect", "components", "children",
    };

    /// <summary>Makes the component types of another assembly (the game's) known by name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        // The same lock covers the fill in FindComponentType, so a lookup cannot read the index
        // while it is being cleared.
        lock (ComponentAssemblies)
        {
            // Registering an assembly twice has no effect on the order of the list, which decides
            // who wins a shared name.
            if (!ComponentAssemblies.Contains(assembly)) ComponentAssemblies.Add(assembly);
            // Without this, an index already filled would go on answering null for the types of
            // the new assembly.
            TypeCache.Clear();
        }
    }

    /// <summary>Loads a packaged scene by path without extension, e.g. "scenes/play".</summary>
    public static SceneLoadResult Load(string assetPath)
    {
        var file = Assets.FindFile(assetPath, ".json");
        if (file is null)
        {
            // A missing file gives a result too, with one error and no roots, so a caller tests Ok
            // and never has to test for null.
            var missing = new SceneLoadResult { File = assetPath + ".json" };
            missing.errors.Add($"{assetPath}.json: scene description not found under {Assets.Root}");
            Report(missing);
            return missing;
        }
        string json;
        // The file can vanish or be locked after it was found. Only I/O and access failures become
        // an error of the result; other exceptions pass through.
        try { json = System.IO.File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var failed = new SceneLoadResult { File = assetPath + ".json" };
            failed.errors.Add($"{assetPath}.json: cannot read: {ex.Message}");
            Report(failed);
            return failed;
        }
        // Messages name the asset path with its extension, not the place on disk where it was
        // found. LoadJson does its own reporting, so nothing is logged here again.
        return LoadJson(json, assetPath + ".json");
    }

    /// <summary>Builds the objects of a scene description given as text; <paramref name="fileName"/> names it in messages.</summary>
    public static SceneLoadResult LoadJson(string json, string fileName)
    {
        var result = new SceneLoadResult { File = fileName };
        JsonDocument doc;
        try
        {
            // Scene texts may hold comments and trailing commas, which strict JSON would refuse.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            result.errors.Add($"{fileName}: not valid JSON (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}): {ex.Message}");
            Report(result);
            return result;
        }
        // The document has to stay open until BindAll has run, because the queued JsonElement
        // values read from its memory and throw once it is disposed.
        using (doc)
        {
            var world = World.Require();
            var ctx = new Context(result, world);
            var root = doc.RootElement;
            // Checked before anything else, as enumerating or looking up properties on a list or a
            // plain value would throw.
            if (root.ValueKind != JsonValueKind.Object)
            {
                result.errors.Add($"{fileName}: the description must be an object with \"objects\" and \"templates\"");
                Report(result);
                return result;
            }
            // A misspelt key such as "object" would otherwise load nothing without a word; it is
            // reported and the known keys still load.
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("objects" or "templates" or "$comment"))
                    result.errors.Add($"{fileName}: unknown top-level key \"{p.Name}\"");

            // Holds the top objects in the order of the text, to be finished in that order after
            // binding.
            var built = new List<GameObject>();
            if (root.TryGetProperty("objects", out var objects))
            {
                // A wrong kind here costs only the objects; the templates below are still read.
                if (objects.ValueKind != JsonValueKind.Array) result.errors.Add($"{fileName}: \"objects\" must be a list");
                else
                    foreach (var o in objects.EnumerateArray())
                        if (ctx.Build(o, null, null) is { } go) { result.roots.Add(go); built.Add(go); }
            }

            GameObject? templateRoot = null;
            if (root.TryGetProperty("templates", out var templates))
            {
                if (templates.ValueKind != JsonValueKind.Object) result.errors.Add($"{fileName}: \"templates\" must be an object");
                else
                {
                    // Created only when there is a valid templates section. It is switched off
                    // before any template is built beneath it, so templates start life under an
                    // inactive parent.
                    templateRoot = new GameObject(TemplatesRootName, world, false, null, deferActivation: true);
                    templateRoot.SetActiveSelfSilently(false);
                    foreach (var t in templates.EnumerateObject())
                    {
                        // The JSON key is what a template is found by, even if its body sets
                        // another name: "Coin": {"name": "Gold"} is found as "Coin". If a key
                        // occurs twice, the later object takes the entry.
                        if (ctx.Build(t.Value, templateRoot.transform, t.Name) is { } go) result.templates[t.Name] = go;
                    }
                }
            }

            // Every object and template exists by now, so references can be resolved whatever
            // their order in the text. Finishing before this line would activate components whose
            // fields are still unset.
            ctx.BindAll();
            foreach (var go in built) world.FinishConstruction(go);
            // Only the hidden root is passed, not the templates one by one, and it comes after the
            // scene's own objects.
            if (templateRoot is not null) world.FinishConstruction(templateRoot);
        }
        Report(result);
        return result;
    }

    /// <summary>
    /// Each way out of a load calls this once, just before returning, so a problem appears in the
    /// log a single time.
    /// </summary>
    private static void Report(SceneLoadResult r)
    {
        foreach (var e in r.errors) Log.Error("[SceneLoader] " + e);
    }

    /// <summary>The component type a scene names, by short or full name; the first in assembly and type order wins.</summary>
    internal static Type? FindComponentType(string name)
    {
        // Taken for reading as well, because the first lookup after a registration writes the
        // index. An unknown name gives null, and the callers turn that into a message.
        lock (ComponentAssemblies)
        {
            if (TypeCache.Count == 0) IndexComponentTypes();
            return TypeCache.GetValueOrDefault(name);
        }
    }

    /// <summary>Every component type under both its names, once per set of assemblies rather than a scan per name.</summary>
    private static void IndexComponentTypes()
    {
        foreach (var a in ComponentAssemblies)
            foreach (var t in a.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract) continue;
                // TryAdd keeps the first entry. When two types share a short name, the later one
                // is reachable only by its full name.
                TypeCache.TryAdd(t.Name, t);
                if (t.FullName is { } full) TypeCache.TryAdd(full, t);
            }
    }

    /// <summary>One load: objects built so far and the field values waiting for every object to exist.</summary>
    private sealed class Context(SceneLoadResult result, World world)
    {
        /// <summary>
        /// The target receives the values, while the owner is where "./" and "../" references
        /// start; nested plain objects become targets of their own but keep the owner. The last
        /// item is the prefix for messages, such as "Player: Mover".
        /// </summary>
        private readonly List<(object target, Component owner, JsonElement body, string where)> pending = [];
        private readonly string file = result.File;

        private void Error(string line) => result.errors.Add(line);
        /// <summary>
        /// BindPlain returns nothing, so ConvertPlain compares this count before and after to learn
        /// whether a nested value failed.
        /// </summary>
        private int ErrorCount => result.errors.Count;

        /// <summary>
        /// Creates one object and, by recursion, everything below it. It returns null only if the
        /// JSON is not an object; other mistakes are reported and the object is kept. The
        /// templateName is given only for the top object of a template.
        /// </summary>
        public GameObject? Build(JsonElement e, Transform? parent, string? templateName)
        {
            // Null both for a root object and for the top of a template, which lets the path below
            // start afresh in either case.
            var parentPath = parent?.gameObject.name == TemplatesRootName ? null : parent?.gameObject.Path;
            if (e.ValueKind != JsonValueKind.Object)
            {
                result.errors.Add($"{file}: {parentPath ?? "(root)"}: an object must be a JSON object");
                return null;
            }
            // A name that is absent or not a text falls back to the template's key, then to
            // "GameObject".
            var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : templateName ?? "GameObject";
            // A root called Player gives "Player", a template Coin gives "template:Coin", and a
            // child appends its own name to the path of its parent.
            var path = parentPath is null ? (templateName is null ? name : "template:" + templateName) : parentPath + "/" + name;
            // The && binds first, so this reads as ("ui" is true) or (there is a "rect"). A "rect"
            // makes a UI object even beside "ui": false. It must be known here because the
            // constructor takes it.
            var ui = e.TryGetProperty("ui", out var u) && u.ValueKind == JsonValueKind.True || e.TryGetProperty("rect", out _);
            var go = new GameObject(name, world, ui, parent, deferActivation: true);

            foreach (var p in e.EnumerateObject())
                if (!ObjectKeys.Contains(p.Name)) result.errors.Add($"{file}: {path}: unknown object key \"{p.Name}\"");

            // On a wrong value Bad hands back the current tag, so the assignment changes nothing.
            if (e.TryGetProperty("tag", out var tag)) go.tag = tag.ValueKind == JsonValueKind.String ? tag.GetString()! : Bad(path, "tag", "a text", go.tag);
            if (e.TryGetProperty("layer", out var layer)) go.layer = layer.TryGetInt32(out var l) ? l : Bad(path, "layer", "a whole number", 0);
            if (e.TryGetProperty("active", out var active))
            {
                // Set while construction is still deferred, so FinishConstruction already sees the
                // final flag.
                if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) go.SetActiveSelfSilently(active.GetBoolean());
                else Bad(path, "active", "true or false", 0);
            }
            var t = go.transform;
            // Both keys write the local position, and "localPosition" wins if both are there. The
            // else belongs to the inner if, so an absent key is no error. Two numbers leave z at
            // 0: [3, 4] gives (3, 4, 0).
            if (e.TryGetProperty("localPosition", out var lp) || e.TryGetProperty("position", out lp))
                if (ReadVector3(lp, 0f) is { } v) t.localPosition = v; else Bad(path, "position", "a list of 2 or 3 numbers", 0);
            // "eulerAngles" wins over "rotation". A single number turns about z, the usual case in
            // 2D: 90 gives (0, 0, 90).
            if (e.TryGetProperty("eulerAngles", out var rot) || e.TryGetProperty("rotation", out rot))
            {
                if (rot.ValueKind == JsonValueKind.Number) t.localEulerAngles = new Vector3(0, 0, rot.GetSingle());
                else if (ReadVector3(rot, 0f) is { } r) t.localEulerAngles = r;
                else Bad(path, "rotation", "a number (degrees about z) or a list of 3 numbers", 0);
            }
            // A single number scales all three axes, so 2 gives (2, 2, 2). A list of two keeps z
            // at 1, since 0 would flatten the object: [2, 3] gives (2, 3, 1).
            if (e.TryGetProperty("scale", out var sc))
            {
                if (sc.ValueKind == JsonValueKind.Number) t.localScale = new Vector3(sc.GetSingle());
                else if (ReadVector3(sc, 1f) is { } s) t.localScale = s;
                else Bad(path, "scale", "a number or a list of 2 or 3 numbers", 0);
            }
            // The fields are bound later like those of a component, with the transform as both
            // target and owner. Being queued ahead of the components, they are also assigned ahead
            // of them.
            if (e.TryGetProperty("rect", out var rect))
            {
                if (rect.ValueKind == JsonValueKind.Object) pending.Add((t, t, rect, path + ": RectTransform"));
                else Bad(path, "rect", "an object of rect-transform fields", 0);
            }

            // Components are queued before the children are built, so BindAll reaches a parent's
            // fields before those of its descendants.
            if (e.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) Bad(path, "components", "a list", 0);
                else
                    foreach (var c in comps.EnumerateArray()) AddComponent(go, c, path);
            }
            // The result of Build is not needed, since the constructor attaches the child to its
            // parent. A child that is not a JSON object is reported and skipped while its siblings
            // are still built.
            if (e.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) Bad(path, "children", "a list", 0);
                else
                    foreach (var c in children.EnumerateArray()) Build(c, go.transform, null);
            }
            return go;
        }

        /// <summary>
        /// Returns the fallback so that it can stand inside a conditional expression. Where it is
        /// called as a statement, the 0 only settles T and the property keeps its value.
        /// </summary>
        private T Bad<T>(string path, string key, string expected, T fallback)
        {
            result.errors.Add($"{file}: {path}: {key}: wrong value, expected {expected}");
            return fallback;
        }

        /// <summary>
        /// Creates the component at once but leaves its values for BindAll, so that a reference
        /// from elsewhere can already find it on its object.
        /// </summary>
        private void AddComponent(GameObject go, JsonElement c, string path)
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            {
                result.errors.Add($"{file}: {path}: a component needs a \"type\"");
                return;
            }
            var typeName = tn.GetString()!;
            var type = FindComponentType(typeName);
            if (type is null)
            {
                result.errors.Add($"{file}: {path}: unknown component type \"{typeName}\"");
                return;
            }
            Component comp;
            try
            {
                // An object already has its transform, so naming one binds to that instead of
                // adding a second. The argument true also admits constructors that are not public;
                // a type without a parameterless one ends in the catch below.
                comp = type == typeof(Transform) || type == typeof(RectTransform)
                    ? go.transform
                    : go.AddComponent((Component)Activator.CreateInstance(type, true)!);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // An exception thrown by a constructor called through reflection arrives wrapped,
                // and the wrapper's own text says nothing of the cause. Only this component is
                // lost.
                var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                result.errors.Add($"{file}: {path}: cannot create {typeName}: {inner.Message}");
                return;
            }
            // The whole JSON object is queued, "type" included, which is why BindFields skips that
            // key.
            pending.Add((comp, comp, c, path + ": " + type.Name));
        }

        /// <summary>
        /// Runs in the order of queueing: parents before children, and the scene's objects before
        /// the templates. Property setters with side effects therefore run in that order too.
        /// </summary>
        public void BindAll()
        {
            foreach (var (target, owner, body, where) in pending) BindFields(target, owner, body, where);
        }

        /// <summary>
        /// Assigns the keys in the order of the JSON, which matters when one setter depends on
        /// another. A key that fails is reported and costs only itself.
        /// </summary>
        private void BindFields(object target, Component owner, JsonElement body, string where)
        {
            foreach (var p in body.EnumerateObject())
            {
                if (p.Name is "type" or "$comment") continue;
                // "type" names the component, so a member of that name (an image's type) goes in "fields".
                if (p.Name == "fields" && p.Value.ValueKind == JsonValueKind.Object && FindMember(target.GetType(), "fields") is null)
                {
                    // BindPlain reserves no keys, so {"type": "Image", "fields": {"type": 1}}
                    // creates an Image and then sets its own type member. A component that has a
                    // bindable member called "fields" is bound in the usual way instead.
                    BindPlain(target, p.Value, owner, where);
                    continue;
                }
                // Tried first because an event gets calls added to it, while FindMember would seek
                // a value to replace and passes over readonly fields.
                if (TryBindEvent(target, p.Name, p.Value, owner, $"{where}.{p.Name}")) continue;
                var member = FindMember(target.GetType(), p.Name);
                if (member is null)
                {
                    result.errors.Add($"{file}: {where}.{p.Name}: unknown field");
                    continue;
                }
                var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                // A failed conversion has already added its error, so the field just keeps its
                // present value.
                if (!TryConvert(p.Value, memberType, owner, $"{where}.{p.Name}", out var value)) continue;
                try
                {
                    if (member is FieldInfo fi) fi.SetValue(target, value);
                    else ((PropertyInfo)member).SetValue(target, value);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    // A setter that refuses a value by throwing is wrapped by reflection like a
                    // constructor, so the inner message is the one worth showing.
                    var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                    result.errors.Add($"{file}: {where}.{p.Name}: rejected: {inner.Message}");
                }
            }
        }

        // Reflection answers per type and key, asked once a process: a scene names the same few fields thousands of times.
        private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();
        /// <summary>
        /// A null answer is stored as well, so a name that is not an event is looked up only once
        /// for its type. The tables are static and shared between loads, hence the concurrent kind.
        /// </summary>
        private static readonly ConcurrentDictionary<(Type, string), FieldInfo?> EventFields = new();
        private static readonly ConcurrentDictionary<(Type, string), PropertyInfo?> EventProperties = new();

        private static MemberInfo? FindMember(Type type, string name) => Members.GetOrAdd((type, name), static k => LookUpMember(k.Item1, k.Item2));

        /// <summary>
        /// Climbs from the type itself to just below object, so a derived member hides one of the
        /// same name in a base. Going level by level is needed because reflection does not return a
        /// base type's private fields when asked on the derived type. Names are case-sensitive.
        /// </summary>
        private static MemberInfo? LookUpMember(Type type, string name)
        {
            for (var k = type; k is not null && k != typeof(object); k = k.BaseType)
            {
                var f = k.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // A readonly field, one marked NotCopied or a delegate is passed over, and the
                // search goes on with the properties of this level and then the base types.
                if (f is not null && !f.IsInitOnly && !f.IsDefined(typeof(NotCopiedAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType)) return f;
                var p = k.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
                // Only a plain property with a public setter counts, although a field may be
                // private.
                if (p is not null && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic) return p;
            }
            return null;
        }

        /// <summary>
        /// A converter that returns false has already reported why, so its caller must not add a
        /// second message. The context is passed in because the table is static and serves all
        /// loads.
        /// </summary>
        private delegate bool Converter(Context self, JsonElement v, Type type, Component owner, string where, out object? value);

        /// <summary>
        /// How a JSON value becomes a field's value, one row a kind of field, tried in order: the first row whose
        /// test takes the type (and, for some, the value's shape) converts or reports what it expected.
        /// </summary>
        private static readonly (Func<Type, JsonElement, bool> takes, Converter convert)[] Converters =
        [
            ((t, v) => Type.GetTypeCode(t) is TypeCode.Boolean or TypeCode.Int32 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double or TypeCode.String
                       && !t.IsEnum && IsPrimitiveShape(t, v), ConvertPrimitive),
            ((t, _) => t.IsEnum, ConvertEnum),
            ((t, _) => t == typeof(Vector2), ConvertVector2),
            ((t, _) => t == typeof(Vector3), ConvertVector3),
            ((t, _) => t == typeof(Vector4), ConvertVector4),
            ((t, _) => t == typeof(Rect), ConvertRect),
            ((t, _) => t == typeof(Color), ConvertColor),
            ((t, _) => t == typeof(Keyframe), ConvertKeyframe),
            ((t, _) => t == typeof(AnimationCurve), ConvertCurve),
            ((t, v) => t == typeof(Gradient) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2, ConvertGradient),
            ((t, v) => t.IsValueType && v.ValueKind is JsonValueKind.Number or JsonValueKind.String && ImplicitFrom(t) is not null, ConvertImplicit),
            ((t, _) => typeof(SceneObject).IsAssignableFrom(t), ConvertReference),
            ((t, _) => t.IsArray, ConvertArray),
            ((t, _) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>), ConvertList),
            ((t, v) => v.ValueKind == JsonValueKind.String && !t.IsValueType, ConvertAsset),
            ((t, v) => v.ValueKind == JsonValueKind.Object && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null) && t != typeof(string), ConvertPlain),
        ];

        private bool TryConvert(JsonElement v, Type type, Component owner, string where, out object? value)
        {
            value = null;
            // A nullable type is handled as the type within it, except that JSON null is a valid
            // value: int? takes null or 3, and int only 3.
            var underlying = Nullable.GetUnderlyingType(type);
            if (underlying is not null)
            {
                if (v.ValueKind == JsonValueKind.Null) return true;
                type = underlying;
            }
            try
            {
                foreach (var (takes, convert) in Converters)
                    if (takes(type, v)) return convert(this, v, type, owner, where, out value);
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException or TargetInvocationException)
            {
                // Covers what the JSON getters, the conversions and the methods called through
                // reflection throw, so one bad value becomes one error.
                return Fail(where, $"a valid {type.Name} ({ex.Message})");
            }
            // No row took this mix of type and value. A text in a float field, for instance, ends
            // here with "expected a number".
            return Fail(where, DescribeExpected(type));
        }

        /// <summary>
        /// The number must fit the type in full: 2.5 is not taken for an int, falls through the
        /// other rows and is reported as "a whole number" expected. A string field also takes null.
        /// </summary>
        private static bool IsPrimitiveShape(Type t, JsonElement v) => Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => v.ValueKind is JsonValueKind.True or JsonValueKind.False,
            TypeCode.Int32 => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _),
            TypeCode.Int64 => v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out _),
            TypeCode.Single or TypeCode.Double => v.ValueKind == JsonValueKind.Number,
            _ => v.ValueKind is JsonValueKind.String or JsonValueKind.Null,
        };

        private static bool ConvertPrimitive(Context self, JsonElement v, Type type, Component owner, string where, out object? value)
        {
            // The row's test has already checked kind and range. The arms share no common type, so
            // each result is boxed as its own type: an int stays an int.
            value = Type.GetTypeCode(type) switch
            {
                TypeCode.Boolean => v.GetBoolean(),
                TypeCode.Int32 => v.GetInt32(),
                TypeCode.Int64 => v.GetInt64(),
                TypeCode.Single => v.GetSingle(),
                TypeCode.Double => v.GetDouble(),
                _ => v.GetString(),
            };
            return true;
        }

        private static bool ConvertEnum(Context self, JsonElement v, Type type, Component owner, string where, out object? value)
        {
            value = null;
            // Names match in any case. TryParse would also take digits in a text, such as "99", so
            // IsDefined turns away what is not a member.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), true, out var ev) && Enum.IsDefined(type, ev!)) { value = ev; return true; }
            // A number is not checked against the members, so flags can be combined: 3 gives the
            // members 1 and 2 together.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var iv)) { value = Enum.ToObject(type, iv); return true; }
            return self.Fail(where, $"one of {string.Join(", ", Enum.GetNames(type))}");
        }

        private static bool ConvertVector2(Context self, JsonElement v, Type type, Component owner, string where, out object? value)
        {
            // The boxed value doubles as the sign of success: null means the list had the wrong
            // length or held something other than numbers.
            value = ReadFloats(v, 2) is { } f ? new Vector2(f[0], f[1]) : null;
            return value is not null || self.Fail(where, "a list of 2 numbers");
        }

        private static bool ConvertVector3(Context self, JsonElement v, Type type, Component owner, string where, out object? value)
        {
            // A Vector3? without a value boxes to a null reference, which is what the next line
            // tests.
            value = ReadVector3(v, 0f);
            return value is not null || self.Fail(where, "a list of 2 or 3 numbers");
        }

        private static bool ConvertVector4(Context self, JsonElement v, Type type, Component owner, string where, out object? value)
        {
            value = ReadFloats(v, 4) is { } f ? new Vector4(f[0], f[1], f[2], f[3]) : null;
            return value is not null || self.Fail(where, "a list of 4 numbers");
        }

        private static bool ConvertRect(Context self, JsonElement v, Type type, Component owner, string where, out object? value)
        {
            value = ReadFloats(v, 4) is { } f ? new Rect(f[0], f[1], f[2], f[3]) : null;
            return value is not null || self.Fail(where, "a list of 4 numbers: x, y, width, height");
        }

        private static bool ConvertColor(Context self, JsonElement v, Type type, Component owner, string where, out object? value)
        {
            value = null;
            if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var c)) { value = c; return true; }
            // Four numbers are tried before three, and three leave alpha at 1: [1, 0, 0] gives (1,
            // 0, 0, 1).
            if (v.ValueKind == JsonValueKind.Array && (ReadFloats(v, 4) ?? ReadFloats(v, 3)) is { } f) { value = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f); return true; }
            return self.Fail(where, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }

        private static bool ConvertKeyframe(Context self, JsonElement v, Type type, Component owner, string where, out object? value)
        {
            value = ReadKey(v);
            return value is not null || self.Fail(where, "a keyframe [time, value, inTangent, outTangent]");
        }

        /// <summary>
        /// One bad key rejects the whole curve, so the field never gets part of one. Keys are
        /// passed on in the order of the JSON, and an empty list gives a curve made from no keys.
        /// </summary>
        private static bool ConvertCurve(Context self, JsonElement v, Type type, Component owner, string where, out object? value)
        {
            value = null;
            if (v.ValueKind != JsonValueKind.Array) return self.Fail(where, "a list of keyframes");
            var keys = new List<Keyframe>();
            foreach (var k in v.EnumerateArray())
            {
                if (ReadKey(k) is { } kf) keys.Add(kf);
                else return self.Fail(where, "a list of keyframes [time, value, inTangent, outTangent]");
            }
            value = new AnimationCurve([.. keys]);
            return true;
        }

        // A two-colour gradient, start to end, as designers write it most often.
        private static bool ConvertGradient(Context self, JsonElement v, Type type, Component owner, string where, out object? value)
        {
            value = null;
            // Two slots are enough because the table's row takes only a list of length 2. Any
            // other shape misses this converter, and an object of keys goes to ConvertPlain.
            var ends = new Color[2];
            int gi = 0;
            // The index moves on inside the out argument, so the first text fills slot 0 and the
            // second slot 1.
            foreach (var c in v.EnumerateArray())
                if (c.ValueKind != JsonValueKind.String || !Color.TryParseHex(c.GetString(), out ends[gi++]))
                    return self.Fail(where, "two colours [\"#start\", \"#end\"] or an object of colour and alpha keys");
            value = Gradient.Between(ends[0], ends[1]);
            return true;
        }

        /// <summary>The implicit conversion from a number or a colour a value type offers (a constant of a min-max range).</summary>
        private static MethodInfo? ImplicitFrom(Type type)
        {
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
            {
                // Conversions out of the type carry the same method name, so the return type is
                // what tells the two directions apart.
                if (m.Name != "op_Implicit" || m.ReturnType != type) continue;
                var from = m.GetParameters()[0].ParameterType;
                if (from == typeof(float) || from == typeof(Color)) return m;
            }
            return null;
        }

        private static bool ConvertImplicit(Context self, JsonElement v, Type type, Component owner, string where, out object? value)
        {
            value = null;
            // Cannot be null here, since the table's row asked the same question before choosing
            // this converter.
            var m = ImplicitFrom(type)!;
            // The operand goes through the table itself: 0.5 becomes a float, or "#FF0000" a
            // Color, and the operator then wraps it. If that fails, the inner call has reported
            // it.
            if (!self.TryConvert(v, m.GetParameters()[0].ParameterType, owner, where, out var inner)) return false;
            value = m.Invoke(null, [inner]);
            return true;
        }

        private static bool ConvertReference(Context self, JsonElement v, Type type, Component owner, string where, out object? value)
        {
            value = null;
            // An explicit null is a valid value and clears the field; it is not an unresolved
            // reference.
            if (v.ValueKind == JsonValueKind.Null) return true;
            if (v.ValueKind != JsonValueKind.String || v.GetString() is not { } r || !r.StartsWith('@'))
                return self.Fail(where, "a reference \"@path\", \"@path:Type\" or \"@template:Name\"");
            value = self.Resolve(r, type, owner);
            if (value is not null) return true;
            // Resolve gives null for a missing object and for an object without a fitting
            // component alike, so the message names the wanted type as well.
            self.Error($"{self.file}: {where}: unresolved reference \"{r}\" ({type.Name})");
            return false;
        }

        private static bool ConvertArray(Context self, JsonElement v, Type type, Component owner, string where, out object? value)
        {
            value = null;
            var et = type.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array) return self.Fail(where, $"a list of {et.Name}");
            // Elements convert by recursion, so an array of arrays works too. The new array is
            // handed over only when complete; a bad element, reported as for example "points[2]",
            // leaves the field as it was.
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int idx = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (!self.TryConvert(item, et, owner, $"{where}[{idx}]", out var iv)) return false;
                arr.SetValue(iv, idx++);
            }
            value = arr;
            return true;
        }

        private static bool ConvertList(Context self, JsonElement v, Type type, Component owner, string where, out object? value)
        {
            value = null;
            var et = type.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) return self.Fail(where, $"a list of {et.Name}");
            // Created as the exact List<T> of the field and filled through IList, as T is known
            // only at run time. It replaces the field's list rather than adding to it.
            var list = (IList)Activator.CreateInstance(type)!;
            int idx = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (!self.TryConvert(item, et, owner, $"{where}[{idx++}]", out var iv)) return false;
                list.Add(iv);
            }
            value = list;
            return true;
        }

        private static bool ConvertAsset(Context self, JsonElement v, Type type, Component owner, string where, out object? value)
        {
            // Reached by a text meant for a reference type that no earlier row took, which is then
            // read as an asset path. An exception from the loader arrives wrapped and is reported
            // by TryConvert.
            value = LoadAsset.MakeGenericMethod(type).Invoke(null, [v.GetString()]);
            if (value is not null) return true;
            self.Error($"{self.file}: {where}: missing {type.Name} asset \"{v.GetString()}\"");
            return false;
        }

        private static bool ConvertPlain(Context self, JsonElement v, Type type, Component owner, string where, out object? value)
        {
            // Starts from a new instance, so members the JSON leaves out have their defaults and
            // not the values of the object being replaced. A struct is boxed here, and reflection
            // sets its fields inside that box.
            value = Activator.CreateInstance(type)!;
            var before = self.ErrorCount;
            self.BindPlain(value, v, owner, where);
            // Any error inside drops the whole nested value, even if its other members were fine.
            return self.ErrorCount == before;
        }

        /// <summary>
        /// Here a key is always a member name, "type" included. The owner is handed on unchanged,
        /// so "./" in a nested object still starts from the component's own object.
        /// </summary>
        private void BindPlain(object target, JsonElement body, Component owner, string where)
        {
            foreach (var p in body.EnumerateObject())
            {
                if (TryBindEvent(target, p.Name, p.Value, owner, $"{where}.{p.Name}")) continue;
                var member = FindMember(target.GetType(), p.Name);
                if (member is null) { result.errors.Add($"{file}: {where}.{p.Name}: unknown field"); continue; }
                var mt = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                if (!TryConvert(p.Value, mt, owner, $"{where}.{p.Name}", out var value)) continue;
                if (member is FieldInfo fi) fi.SetValue(target, value);
                else ((PropertyInfo)member).SetValue(target, value);
            }
        }

        /// <summary>
        /// Other keys in a call are reported, but the call is still added if the rest of it is
        /// right.
        /// </summary>
        private static readonly HashSet<string> CallKeys = new(StringComparer.Ordinal) { "target", "method", "arg", "$comment" };

        /// <summary>
        /// An event field (a button's onClick, a component's own UIEvent list) takes a list of calls:
        /// [{"target": "@path:Type", "method": "Name", "arg": true | 3 | 0.5 | "text"}], added to the event's
        /// existing instance so readonly events bind too.
        /// </summary>
        private bool TryBindEvent(object target, string name, JsonElement v, Component owner, string where)
        {
            // The result says whether the name is an event, not whether binding worked: it is true
            // even after an error, so that the caller does not go on to report an unknown field.
            IPersistentEvent? ev;
            if (FindEventField(target.GetType(), name) is { } field)
            {
                ev = (IPersistentEvent?)field.GetValue(target);
                // An unset event is created if its field can be written. A readonly one cannot be
                // filled in, and leads to the error below.
                if (ev is null && !field.IsInitOnly)
                {
                    ev = (IPersistentEvent)Activator.CreateInstance(field.FieldType)!;
                    field.SetValue(target, ev);
                }
            }
            // An event a component shows through a property (OnShowCompleted over its field).
            else if (FindEventProperty(target.GetType(), name) is { } property)
                ev = (IPersistentEvent?)property.GetValue(target);
            else return false;
            // Reached with null for a readonly field or a property whose event is unset.
            if (ev is null) { result.errors.Add($"{file}: {where}: the event is not created"); return true; }
            if (v.ValueKind != JsonValueKind.Array)
            {
                Fail(where, "a list of calls [{\"target\": \"@path:Type\", \"method\": \"Name\"}]");
                return true;
            }
            int i = 0;
            foreach (var call in v.EnumerateArray())
            {
                // A bad call is skipped and the others are still added. The index moves on either
                // way, so a message points at the call's real place in the list.
                if (BindCall(ev, call, owner, $"{where}[{i++}]") is { } c) ev.AddPersistentCall(c);
            }
            return true;
        }

        private static PropertyInfo? FindEventProperty(Type type, string name) =>
            EventProperties.GetOrAdd((type, name), static k =>
                k.Item1.GetProperty(k.Item2, BindingFlags.Instance | BindingFlags.Public) is { CanRead: true } property
                && typeof(IPersistentEvent).IsAssignableFrom(property.PropertyType) && property.GetIndexParameters().Length == 0 ? property : null);

        private static FieldInfo? FindEventField(Type type, string name) => EventFields.GetOrAdd((type, name), static k => LookUpEventField(k.Item1, k.Item2));

        private static FieldInfo? LookUpEventField(Type type, string name)
        {
            for (var k = type; k is not null && k != typeof(object); k = k.BaseType)
            {
                var f = k.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // The most derived field of that name decides: if it is not an event, the base
                // types are not searched. A field typed as an interface is refused, since
                // TryBindEvent could not create an instance for it.
                if (f is not null) return typeof(IPersistentEvent).IsAssignableFrom(f.FieldType) && !f.FieldType.IsInterface ? f : null;
            }
            return null;
        }

        /// <summary>
        /// Checks the call's shape, finds the target component, then the method. It gives null
        /// after reporting the first of these that fails.
        /// </summary>
        private PersistentCall? BindCall(IPersistentEvent ev, JsonElement call, Component owner, string where)
        {
            if (call.ValueKind != JsonValueKind.Object ||
                !call.TryGetProperty("target", out var t) || t.ValueKind != JsonValueKind.String ||
                !call.TryGetProperty("method", out var m) || m.ValueKind != JsonValueKind.String)
            {
                Fail(where, "a call {\"target\": \"@path:Type\", \"method\": \"Name\"}");
                return null;
            }
            foreach (var p in call.EnumerateObject())
                if (!CallKeys.Contains(p.Name)) result.errors.Add($"{file}: {where}: unknown call key \"{p.Name}\"");
            var reference = t.GetString()!;
            // Without a named type, Resolve would ask the object for any Component, and the call
            // could land on the wrong one.
            if (!reference.StartsWith('@') || !NamesComponent(reference))
            {
                Fail($"{where}.target", "a component reference \"@path:Type\"");
                return null;
            }
            if (Resolve(reference, typeof(Component), owner) is not Component target)
            {
                result.errors.Add($"{file}: {where}.target: unresolved reference \"{reference}\"");
                return null;
            }
            var methodName = m.GetString()!;
            var hasArg = call.TryGetProperty("arg", out var arg);
            object? value = null;
            // With "arg", the JSON value chooses the overload and is stored with the call. Without
            // it, a method taking no parameter is tried first.
            var method = hasArg ? FindMethod(target.GetType(), methodName, arg, out value) : FindMethod(target.GetType(), methodName, null);
            if (method is not null) return new PersistentCall(target, method, hasArg ? value : null, passesValue: false);
            // The event's own value is passed only if no method without parameters was found. For
            // an event carrying a float, SetLevel() is preferred, and SetLevel(float) is used when
            // it is the only one.
            if (!hasArg && ev.ValueType is { } vt && FindMethod(target.GetType(), methodName, vt) is { } dynamic)
                return new PersistentCall(target, dynamic, null, passesValue: true);
            // Names the signatures that were looked for, so that the writer can see whether the
            // name or the argument is at fault.
            var taking = hasArg ? $"one {DescribeArg(arg)} argument"
                : ev.ValueType is { } evt ? $"no argument or one {evt.Name}" : "no argument";
            result.errors.Add($"{file}: {where}.method: no public method {target.GetType().Name}.{methodName} taking {taking}");
            return null;
        }

        // "@path:Type" or "@template:Name:Type": a call needs a component, not a bare object.
        private static bool NamesComponent(string reference)
        {
            var body = reference[1..];
            if (body.StartsWith("template:", StringComparison.Ordinal)) body = body["template:".Length..];
            var colon = body.LastIndexOf(':');
            // There must be text on both sides: "Panel:Button" has its colon at 5 of 12 characters
            // and passes, while ":Button" and "Panel:" do not.
            return colon > 0 && colon < body.Length - 1;
        }

        /// <summary>
        /// Leaves out property accessors and operators, generic methods, whose type arguments the
        /// JSON cannot give, and methods declared by object itself.
        /// </summary>
        private static bool Callable(MethodInfo mi, string name) =>
            mi.Name == name && !mi.IsSpecialName && !mi.IsGenericMethodDefinition && mi.DeclaringType != typeof(object);

        /// <summary>A public instance method taking no parameter (<paramref name="parameter"/> null) or one of that type.</summary>
        private static MethodInfo? FindMethod(Type type, string name, Type? parameter)
        {
            foreach (var mi in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!Callable(mi, name)) continue;
                var ps = mi.GetParameters();
                // A parameter of a base type or interface of the event's value fits as well. The
                // first match in reflection order is taken.
                if (parameter is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(parameter)) return mi;
            }
            return null;
        }

        /// <summary>The overload the argument fits: true/false a bool, a whole number an int before a float, a text a string or an enum's name.</summary>
        private static MethodInfo? FindMethod(Type type, string name, JsonElement arg, out object? value)
        {
            value = null;
            // The first type with a fitting overload wins: 3 picks Play(int) over Play(float),
            // while 0.5 looks only for float and double. Enum stands for any enum parameter and
            // comes after string. For null, a list or an object there is nothing to try.
            Type[] order = arg.ValueKind switch
            {
                JsonValueKind.True or JsonValueKind.False => [typeof(bool)],
                JsonValueKind.Number when arg.TryGetInt32(out _) => [typeof(int), typeof(float), typeof(double), typeof(long)],
                JsonValueKind.Number => [typeof(float), typeof(double)],
                JsonValueKind.String => [typeof(string), typeof(Enum)],
                _ => [],
            };
            var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Instance);
            // Types form the outer loop, so all overloads are checked for the preferred type
            // before the next type gets a turn.
            foreach (var want in order)
                foreach (var mi in methods)
                {
                    if (!Callable(mi, name) || mi.GetParameters() is not [var p]) continue;
                    var pt = p.ParameterType;
                    // Apart from enums the parameter type must match exactly, as widening is
                    // already expressed by the order of the types.
                    if (want == typeof(Enum) ? !pt.IsEnum : pt != want) continue;
                    if (pt.IsEnum)
                    {
                        // A text that names no member of this enum is no error yet, because
                        // another overload may take a different enum.
                        if (!Enum.TryParse(pt, arg.GetString(), true, out var ev) || !Enum.IsDefined(pt, ev!)) continue;
                        value = ev;
                    }
                    else value = Type.GetTypeCode(pt) switch
                    {
                        TypeCode.Boolean => arg.GetBoolean(),
                        TypeCode.Int32 => arg.GetInt32(),
                        TypeCode.Int64 => arg.GetInt64(),
                        TypeCode.Single => arg.GetSingle(),
                        TypeCode.Double => arg.GetDouble(),
                        _ => arg.GetString(),
                    };
                    return mi;
                }
            return null;
        }

        private static string DescribeArg(JsonElement arg) => arg.ValueKind switch
        {
            JsonValueKind.True or JsonValueKind.False => "bool",
            JsonValueKind.Number when arg.TryGetInt32(out _) => "int or float",
            JsonValueKind.Number => "float",
            JsonValueKind.String => "string or enum",
            _ => "(unsupported: arg must be true, false, a number or a text)",
        };

        private static string DescribeExpected(Type t) => Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => "true or false",
            TypeCode.Int32 or TypeCode.Int64 => "a whole number",
            TypeCode.Single or TypeCode.Double => "a number",
            TypeCode.String => "a text",
            _ => $"a {t.Name}",
        };

        /// <summary>
        /// Always false, so a converter can report and give up in one return statement.
        /// </summary>
        private bool Fail(string where, string expected)
        {
            result.errors.Add($"{file}: {where}: wrong value, expected {expected}");
            return false;
        }

        /// <summary>
        /// Gives null for whatever cannot be found or does not fit, and leaves the message to the
        /// caller. The reference must begin with '@', which both callers check.
        /// </summary>
        private object? Resolve(string reference, Type type, Component owner)
        {
            var body = reference[1..];
            string? compName = null;
            var colon = body.LastIndexOf(':');
            GameObject? go;
            if (body.StartsWith("template:", StringComparison.Ordinal))
            {
                var rest = body["template:".Length..];
                var c2 = rest.IndexOf(':');
                if (c2 >= 0) { compName = rest[(c2 + 1)..]; rest = rest[..c2]; }
                // "Name/Sub/Path": the longest template name that prefixes the path.
                go = null;
                foreach (var (name, t) in result.templates)
                {
                    if (rest == name) { go = t; break; }
                    // The slash is part of the test so that "Coin" does not match "CoinBag". A
                    // template that lacks the rest of the path does not end the search, but the
                    // first one to yield an object does.
                    if (rest.StartsWith(name + "/", StringComparison.Ordinal) && t.transform.Find(rest[(name.Length + 1)..]) is { } sub) { go = sub.gameObject; break; }
                }
            }
            else
            {
                // "Panel/Ok:Button" splits into the path "Panel/Ok" and the component Button. A
                // path without a leading dot is searched among this load's roots first and then in
                // the world, so a scene's own object wins over one already there.
                if (colon >= 0) { compName = body[(colon + 1)..]; body = body[..colon]; }
                if (body == ".") go = owner.gameObject;
                else if (body.StartsWith("./", StringComparison.Ordinal)) go = owner.transform.Find(body[2..])?.gameObject;
                else if (body.StartsWith("../", StringComparison.Ordinal))
                {
                    var t = owner.transform;
                    // Each "../" climbs one parent: from Panel/Ok, "../Label" becomes "Label"
                    // under Panel, and "../" alone is Panel itself. Climbing past the top gives
                    // null, an unresolved reference.
                    while (body.StartsWith("../", StringComparison.Ordinal) && t is not null) { t = t.parent; body = body[3..]; }
                    go = t is null ? null : body.Length == 0 ? t.gameObject : t.Find(body)?.gameObject;
                }
                else go = result.Find(body) ?? world.Find(body);
            }
            if (go is null) return null;
            if (compName is not null)
            {
                var ct = FindComponentType(compName);
                if (ct is null) return null;
                var comp = go.GetComponent(ct);
                // The component must also fit the field, or the assignment would fail later. A
                // GameObject field therefore takes only a reference without ":Type".
                return comp is not null && type.IsInstanceOfType(comp) ? comp : null;
            }
            // With no component named, the field's type decides what is taken from the object.
            // SceneObject is the broad case and gets the object itself.
            if (type == typeof(GameObject) || type == typeof(SceneObject)) return go;
            if (type == typeof(Transform)) return go.transform;
            // Null when the object has an ordinary transform, which the caller reports as
            // unresolved.
            if (type == typeof(RectTransform)) return go.transform as RectTransform;
            return go.GetComponent(type);
        }
    }

    private static float[]? ReadFloats(JsonElement v, int n)
    {
        // The kind is tested first because asking a non-list for its length throws. The length
        // must match exactly; callers use the null to try another length.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) return null;
        var f = new float[n];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return null;
            f[i++] = x.GetSingle();
        }
        return f;
    }

    /// <summary>
    /// The z of a two-number list comes from the caller: 0 for positions and rotations, 1 for
    /// scales.
    /// </summary>
    private static Vector3? ReadVector3(JsonElement v, float defaultZ)
    {
        if (ReadFloats(v, 3) is { } f3) return new Vector3(f3[0], f3[1], f3[2]);
        if (ReadFloats(v, 2) is { } f2) return new Vector3(f2[0], f2[1], defaultZ);
        return null;
    }

    private static Keyframe? ReadKey(JsonElement k)
    {
        if (k.ValueKind == JsonValueKind.Array)
        {
            var n = k.GetArrayLength();
            // Time and value are required and the tangents are optional, each 0 if left out: [0.5,
            // 1, 2] has in-tangent 2 and out-tangent 0.
            if (n is < 2 or > 4) return null;
            var f = ReadFloats(k, n);
            if (f is null) return null;
            return new Keyframe(f[0], f[1], n > 2 ? f[2] : 0f, n > 3 ? f[3] : 0f);
        }
        // The object form also needs time and value as numbers; without them the key is refused.
        if (k.ValueKind == JsonValueKind.Object && k.TryGetProperty("time", out var t) && k.TryGetProperty("value", out var val) &&
            t.ValueKind == JsonValueKind.Number && val.ValueKind == JsonValueKind.Number)
        {
            // A tangent that is absent or not a number counts as 0 and is not reported.
            float Get(string name) => k.TryGetProperty(name, out var x) && x.ValueKind == JsonValueKind.Number ? x.GetSingle() : 0f;
            return new Keyframe(t.GetSingle(), val.GetSingle(), Get("inTangent"), Get("outTangent"));
        }
        return null;
    }
}
