using System.Collections;

namespace Pomvale.Engine;

/// <summary>
/// Maps decoded records onto the caller's own record types, guided by those types' fields: a class record
/// becomes an instance of the field's type when its class name (without namespace or library) matches, members
/// are matched by name, members the type lacks are ignored, and a value of the wrong kind fails the whole read.
/// Only types reachable from the requested root type are ever created.
/// </summary>
internal sealed class NrbfBinder(NrbfReader reader, int maxNodes)
{
    /// <summary>Bound records and lists with the number of values each stands for, itself included.</summary>
    private readonly Dictionary<int, (object value, int weight)> done = [];
    private readonly HashSet<int> inProgress = [];
    private int nodes;

    public object? BindRoot(Type root) => Bind(reader.Objects[reader.rootId], root, "root");

    private static NrbfFormatException Bad(string where, string what) => new(where + ": " + what);

    private object? Resolve(object? v, string where)
    {
        if (v is NrbfReader.Ref r)
        {
            if (!reader.Objects.TryGetValue(r.id, out var target)) throw Bad(where, "reference to missing object " + r.id);
            return target;
        }
        return v;
    }

    private object? Bind(object? raw, Type target, string where)
    {
        var v = Resolve(raw, where);
        // Shared records are bound once but reached (and later written out) as often as they are referred to:
        // the count follows references, so a small file cannot stand for a huge graph.
        var kind = NrbfShape.KindOf(target, out _);
        if (v is not null && kind is not (NrbfShape.Kind.Primitive or NrbfShape.Kind.Enum)) Spend(1, where);
        switch (kind)
        {
            case NrbfShape.Kind.Primitive:
                if (v is null || v.GetType() != target) throw Bad(where, "expected " + target.Name + ", found " + Describe(v));
                return v;
            case NrbfShape.Kind.String:
                if (v is null or string) return v;
                throw Bad(where, "expected a string, found " + Describe(v));
            case NrbfShape.Kind.Text:
                if (v is null) return null;
                if (v is string s) return new StoredText(s);
                throw Bad(where, "expected a string, found " + Describe(v));
            case NrbfShape.Kind.Enum:
                return BindEnum(v, target, where);
            case NrbfShape.Kind.List:
                return v is null ? null : BindList(v, target, where);
            default:
                return v is null ? null : BindRecord(v, target, where);
        }
    }

    private void Spend(int count, string where)
    {
        nodes += count;
        if (nodes > maxNodes) throw Bad(where, "more than " + maxNodes + " objects and list elements once references are followed");
    }

    /// <summary>A record or list met again costs all it holds once more: that is what printing it will cost.</summary>
    private bool TryReuse(NrbfReader.ClassNode c, Type target, string where, out object value)
    {
        if (!done.TryGetValue(c.id, out var hit)) { value = null!; return false; }
        if (!target.IsInstanceOfType(hit.value)) throw Bad(where, "object " + c.id + " used as two types");
        Spend(hit.weight - 1, where);
        value = hit.value;
        return true;
    }

    private static string Describe(object? v) => v switch
    {
        null => "null",
        NrbfReader.ClassNode c => "class " + c.meta.name,
        NrbfReader.ArrayNode => "an array",
        NrbfReader.OpaqueNode => "a primitive array",
        string => "a string",
        _ => v.GetType().Name,
    };

    private static object BindEnum(object? v, Type target, string where)
    {
        object? raw = v;
        if (v is NrbfReader.ClassNode c)
        {
            if (NrbfShape.SimpleName(c.meta.name) != target.Name || c.values.Length != 1 || c.meta.memberNames[0] != "value__")
                throw Bad(where, "expected " + target.Name + ", found " + Describe(v));
            raw = c.values[0];
        }
        var underlying = Enum.GetUnderlyingType(target);
        if (raw is null || raw.GetType() != underlying) throw Bad(where, "expected " + target.Name + ", found " + Describe(raw));
        var value = Enum.ToObject(target, raw);
        if (!Enum.IsDefined(target, value)) throw Bad(where, raw + " is not a value of " + target.Name);
        return value;
    }

    private object BindRecord(object v, Type target, string where)
    {
        if (v is not NrbfReader.ClassNode c || NrbfShape.SimpleName(c.meta.name) != target.Name)
            throw Bad(where, "expected " + target.Name + ", found " + Describe(v));
        if (TryReuse(c, target, where, out var reused)) return reused;
        if (!inProgress.Add(c.id)) throw Bad(where, "object " + c.id + " contains itself");
        var start = nodes;
        var shape = NrbfShape.Of(target);
        if (shape.constructor is null) throw Bad(where, target.Name + " has no parameterless constructor");
        var obj = shape.constructor.Invoke(null);
        for (int i = 0; i < c.values.Length; i++)
        {
            var name = c.meta.memberNames[i];
            var plus = name.LastIndexOf('+');
            if (plus >= 0) name = name[(plus + 1)..];
            if (!shape.byName.TryGetValue(name, out var index)) continue;
            var member = shape.members[index];
            member.field.SetValue(obj, Bind(c.values[i], member.field.FieldType, target.Name + "." + name));
        }
        inProgress.Remove(c.id);
        done[c.id] = (obj, nodes - start + 1);
        return obj;
    }

    private object BindList(object v, Type target, string where)
    {
        var element = target.GetGenericArguments()[0];
        if (v is not NrbfReader.ClassNode c || NrbfShape.SimpleName(c.meta.name) != "List" || ElementName(c.meta.name) != element.Name)
            throw Bad(where, "expected a list of " + element.Name + ", found " + Describe(v));
        if (TryReuse(c, target, where, out var reused)) return reused;
        if (!inProgress.Add(c.id)) throw Bad(where, "list " + c.id + " contains itself");
        var start = nodes;
        object? itemsRaw = null;
        int? size = null;
        for (int i = 0; i < c.values.Length; i++)
        {
            switch (c.meta.memberNames[i])
            {
                case "_items": itemsRaw = c.values[i]; break;
                case "_size": size = c.values[i] as int? ?? throw Bad(where, "list size is not an Int32"); break;
            }
        }
        var items = Resolve(itemsRaw, where) as NrbfReader.ArrayNode ?? throw Bad(where, "list without an items array");
        if (size is not { } n || n < 0 || n > items.length) throw Bad(where, "list size outside its items array");
        var list = (IList)Activator.CreateInstance(target)!;
        foreach (var (index, value) in items.items)
        {
            if (index >= n) break;
            var item = Bind(value, element, where + "[" + index + "]");
            if (item is not null) list.Add(item);
        }
        inProgress.Remove(c.id);
        done[c.id] = (list, nodes - start + 1);
        return list;
    }

    /// <summary>The simple name of the type argument of "System.Collections.Generic.List`1[[Name, Library]]".</summary>
    private static string ElementName(string listName)
    {
        var open = listName.IndexOf("[[", StringComparison.Ordinal);
        if (open < 0) return "";
        var rest = listName[(open + 2)..];
        var end = rest.IndexOfAny([',', ']']);
        return NrbfShape.SimpleName(end < 0 ? rest : rest[..end]);
    }
}
