using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Pomvale.Engine;

/// <summary>
/// How a plain record class is laid out in the binary format: its serializable fields under the names the
/// format's reference implementation gives them (own fields, then inherited public fields, then inherited
/// private fields prefixed with their declaring class and "+").
/// </summary>
internal sealed class NrbfShape
{
    internal enum Kind : byte { Primitive, String, Text, Enum, Record, List }

    internal readonly struct Member(string name, FieldInfo field, Kind kind, NrbfPrimitiveType primitive)
    {
        public readonly string name = name;
        public readonly FieldInfo field = field;
        public readonly Kind kind = kind;
        public readonly NrbfPrimitiveType primitive = primitive;
    }

    private static readonly ConcurrentDictionary<Type, NrbfShape> Cache = new();

    public Type type { get; }
    public Member[] members { get; }
    public Dictionary<string, int> byName { get; }
    public ConstructorInfo? constructor { get; }

    // Typed readers of the primitive and enumeration members, made on the first write: reading a value through
    // FieldInfo would box it, once per value per save.
    private Delegate?[]? readers;

    /// <summary>
    /// A reader of member <paramref name="index"/> as a <c>Func&lt;object, T&gt;</c>: T is the member's own type for a
    /// primitive and <see cref="int"/> for an enumeration.
    /// </summary>
    public Delegate Reader(int index)
    {
        var all = readers ??= new Delegate?[members.Length];
        return all[index] ??= MakeReader(members[index]);
    }

    private Delegate MakeReader(in Member m)
    {
        var f = m.field;
        var result = m.kind == Kind.Enum ? typeof(int) : f.FieldType;
        var method = new DynamicMethod("read_" + f.Name, result, [typeof(object)], typeof(NrbfShape).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(type.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, type);
        il.Emit(OpCodes.Ldfld, f);
        if (m.kind == Kind.Enum) il.Emit(OpCodes.Conv_I4);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate(typeof(Func<,>).MakeGenericType(typeof(object), result));
    }

    private NrbfShape(Type type)
    {
        this.type = type;
        constructor = type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
        var list = new List<Member>();
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var f in type.GetFields(declared)) Add(list, f, f.Name);
        for (var b = type.BaseType; b is not null && b != typeof(object); b = b.BaseType)
            foreach (var f in b.GetFields(declared))
                if (f.IsPublic) Add(list, f, f.Name);
        for (var b = type.BaseType; b is not null && b != typeof(object); b = b.BaseType)
            foreach (var f in b.GetFields(declared))
                if (!f.IsPublic) Add(list, f, b.Name + "+" + f.Name);
        members = [.. list];
        byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < members.Length; i++) byName[members[i].field.Name] = i;
    }

    private static void Add(List<Member> into, FieldInfo f, string name)
    {
        if (f.IsStatic || f.IsDefined(typeof(NonSerializedAttribute), false)) return;
        into.Add(new Member(name, f, KindOf(f.FieldType, out var p), p));
    }

    public static NrbfShape Of(Type t) => Cache.GetOrAdd(t, static t => new NrbfShape(t));

    public static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    public static Kind KindOf(Type t, out NrbfPrimitiveType primitive)
    {
        primitive = NrbfPrimitives.Of(t);
        if (primitive != NrbfPrimitiveType.None) return Kind.Primitive;
        if (t == typeof(string)) return Kind.String;
        if (t == typeof(StoredText)) return Kind.Text;
        if (t.IsEnum) return Kind.Enum;
        if (IsList(t))
        {
            var e = t.GetGenericArguments()[0];
            if (!e.IsClass || e == typeof(string) || IsList(e)) throw new NotSupportedException($"list of {e.Name} is not a record list");
            return Kind.List;
        }
        if (t.IsClass && !t.IsArray && !typeof(Delegate).IsAssignableFrom(t)) return Kind.Record;
        throw new NotSupportedException($"{t.Name} is not a plain record member type");
    }

    /// <summary>The name without namespace, generic arity or array brackets: what matching by class goes by.</summary>
    public static string SimpleName(string fullName)
    {
        var end = fullName.IndexOf('[');
        var s = end < 0 ? fullName : fullName[..end];
        var tick = s.IndexOf('`');
        if (tick >= 0) s = s[..tick];
        var dot = s.LastIndexOfAny(['.', '+']);
        return dot < 0 ? s : s[(dot + 1)..];
    }
}
