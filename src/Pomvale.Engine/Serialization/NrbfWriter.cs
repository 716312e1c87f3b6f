/*
 * Serializes an object graph into a memory buffer as an MS-NRBF stream, then copies it out. Write
 * and ToArray get a writer from Take, run WriteGraph and call Release even when writing fails.
 * WriteGraph drains a queue: writing an object emits references to its nested records and lists
 * and enqueues those met for the first time, so the graph is walked breadth-first without
 * recursion. Ids come from one counter, and the tables of what was already written decide between
 * a full record and a reference. A library record must precede the record that uses its id.
 */
using System.Collections.Concurrent;
using System.Text;

namespace Pomvale.Engine;

/// <summary>
/// Writes a graph of plain record classes as an MS-NRBF stream laid out the way the format's reference
/// implementation lays it out: metadata once per class, strings and nested records as referenced records
/// written after their holder, enumerations as embedded value records, lists as their items array and size.
/// </summary>
internal sealed class NrbfWriter
{
    private const string ListPrefix = "System.Collections.Generic.List`1[[";

    // Names the format repeats for every record, made once per type rather than at each use.
    private static readonly ConcurrentDictionary<Type, string> AssemblyNames = new();
    private static readonly ConcurrentDictionary<Type, string> ListNames = new();
    private static readonly ConcurrentDictionary<Type, string> ArrayNames = new();
    private static readonly ConcurrentDictionary<Type, Type> ListElements = new();
    // The runtime keeps what it knows of a type (its name, its generic definition) in a cache it may let go and
    // rebuild, making it again at a save in play; these are kept for good.
    private static readonly ConcurrentDictionary<Type, string> TypeNames = new();
    private static readonly ConcurrentDictionary<Type, bool> ListTypes = new();

    // A writer is kept per thread and cleared after each graph, so that saving a profile again reuses its tables
    // and buffer; one that grew past this is let go rather than kept.
    private const int KeptBufferBytes = 1 << 20;
    /// <summary>
    /// Null while the thread's writer is in use, and on a thread that has not finished a write yet.
    /// </summary>
    [ThreadStatic] private static NrbfWriter? spare;

    private readonly MemoryStream buffer = new();
    /// <summary>
    /// A pool: the first itemsUsed entries belong to the current graph, and the rest are left from
    /// earlier graphs for reuse.
    /// </summary>
    private readonly List<ItemsArray> itemsArrays = [];
    private int itemsUsed;
    private readonly BinaryWriter w;
    /// <summary>
    /// Compared by reference, so two records with equal contents stay two objects and an Equals
    /// override plays no part.
    /// </summary>
    private readonly Dictionary<object, int> objectIds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Compared by content, so equal strings share one record even when they are separate
    /// instances.
    /// </summary>
    private readonly Dictionary<string, int> stringIds = new(StringComparer.Ordinal);
    /// <summary>
    /// The id of the first object written of a type, which later ones name in ClassWithId. For an
    /// enumeration it is negative.
    /// </summary>
    private readonly Dictionary<Type, int> classMetadata = [];
    private readonly Dictionary<string, int> libraries = new(StringComparer.Ordinal);
    private readonly Queue<(object obj, int id)> pending = new();
    /// <summary>
    /// Shared by objects, strings, enumerations, items arrays and libraries, so a number is not
    /// handed out twice in one stream. It starts at 1 because NrbfReader refuses object id 0.
    /// </summary>
    private int nextId = 1;

    /// <summary>Stands for the items array of a list, which the format writes as an object of its own.</summary>
    private sealed class ItemsArray
    {
        public System.Collections.IList list = null!;
        public Type element = null!;
    }

    /// <summary>
    /// Writes no byte order mark and throws on an unpaired surrogate. The BinaryWriter uses this
    /// same instance, which keeps the byte count in WriteText equal to the bytes written.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false, true);

    private NrbfWriter() => w = new BinaryWriter(buffer, Utf8, leaveOpen: true);

    public static void Write(Stream stream, object root)
    {
        var writer = Take();
        try
        {
            writer.WriteGraph(root);
            // GetBuffer returns the backing array without copying, and that array can be longer
            // than the content, so the length is passed too. If WriteGraph throws, the target
            // stream has received nothing.
            stream.Write(writer.buffer.GetBuffer(), 0, (int)writer.buffer.Length);
        }
        finally
        {
            writer.Release();
        }
    }

    public static byte[] ToArray(object root)
    {
        var writer = Take();
        try
        {
            writer.WriteGraph(root);
            return writer.buffer.ToArray();
        }
        finally
        {
            writer.Release();
        }
    }

    private static NrbfWriter Take()
    {
        var writer = spare ?? new NrbfWriter();
        // Cleared so that another write begun on this thread before Release, say from inside
        // stream.Write, gets its own writer instead of sharing these tables.
        spare = null;
        return writer;
    }

    private void Release()
    {
        objectIds.Clear();
        stringIds.Clear();
        classMetadata.Clear();
        libraries.Clear();
        pending.Clear();
        // Pool entries outlive the graph; without this the kept writer would keep the saved lists,
        // and all they hold, alive.
        foreach (var items in itemsArrays) items.list = null!;
        itemsUsed = 0;
        nextId = 1;
        // Returns without storing this writer, so its buffer can be collected. Capacity is
        // compared, not length, because SetLength(0) does not shrink the buffer.
        if (buffer.Capacity > KeptBufferBytes) return;
        buffer.SetLength(0);
        spare = this;
    }

    private static string AssemblyName(Type t) => AssemblyNames.GetOrAdd(t, static t => t.Assembly.FullName!);

    private static bool IsList(Type t) => ListTypes.GetOrAdd(t, static t => NrbfShape.IsList(t));

    private static string TypeName(Type t) => TypeNames.GetOrAdd(t, static t => t.FullName!);

    private static Type ElementOf(Type listType) => ListElements.GetOrAdd(listType, static t => t.GetGenericArguments()[0]);

    private void WriteGraph(object root)
    {
        // Takes id 1 and registers the root, so a reference back to it from inside the graph does
        // not enqueue it again.
        var rootId = IdOf(root);
        w.Write((byte)NrbfRecordType.SerializedStreamHeader);
        w.Write(rootId);
        // The header id, followed by the major and minor version, 1 and 0, that NrbfReader insists
        // on.
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        pending.Enqueue((root, rootId));
        while (pending.Count > 0)
        {
            var (obj, id) = pending.Dequeue();
            if (obj is ItemsArray items) WriteItemsArray(items, id);
            else WriteObject(obj, id);
        }
        w.Write((byte)NrbfRecordType.MessageEnd);
        w.Flush();
    }

    private int IdOf(object obj)
    {
        if (!objectIds.TryGetValue(obj, out var id))
        {
            id = nextId++;
            objectIds[obj] = id;
        }
        return id;
    }

    /// <summary>
    /// Writes the library record at once when the assembly is new, so it must be called between
    /// records, never after the first byte of one.
    /// </summary>
    private int Library(Type t)
    {
        var name = AssemblyName(t);
        if (libraries.TryGetValue(name, out var id)) return id;
        id = nextId++;
        libraries[name] = id;
        w.Write((byte)NrbfRecordType.BinaryLibrary);
        w.Write(id);
        w.Write(name);
        return id;
    }

    private static string ListName(Type element) =>
        ListNames.GetOrAdd(element, static e => ListPrefix + e.FullName + ", " + AssemblyName(e) + "]]");

    private void WriteObject(object obj, int id)
    {
        var type = obj.GetType();
        if (IsList(type))
        {
            WriteList((System.Collections.IList)obj, ElementOf(type), id);
            return;
        }
        var shape = NrbfShape.Of(type);
        // On false nothing has been written, but the id is already noted as the type's metadata
        // id, so the full record must follow. On true the ClassWithId header is out and just the
        // values remain.
        if (!WriteKnownClass(type, id))
        {
            // Libraries that the member types name come before the record that names them.
            var lib = Library(type);
            foreach (var m in shape.members)
                if (m.kind is NrbfShape.Kind.Enum or NrbfShape.Kind.Record) Library(m.field.FieldType);
                else if (m.kind == NrbfShape.Kind.List) Library(ElementOf(m.field.FieldType));
            w.Write((byte)NrbfRecordType.ClassWithMembersAndTypes);
            w.Write(id);
            w.Write(TypeName(type));
            w.Write(shape.members.Length);
            foreach (var m in shape.members) w.Write(m.name);
            foreach (var m in shape.members) w.Write((byte)BinaryTypeOf(m));
            foreach (var m in shape.members) WriteTypeInfo(m);
            w.Write(lib);
        }
        // Values carry no names and are matched by position, so this loop must keep the member
        // order used for the metadata.
        for (int i = 0; i < shape.members.Length; i++)
        {
            var m = shape.members[i];
            switch (m.kind)
            {
                case NrbfShape.Kind.Primitive: WritePrimitive(m.primitive, shape.Reader(i), obj); break;
                case NrbfShape.Kind.Enum: WriteEnum(m.field.FieldType, ((Func<object, int>)shape.Reader(i))(obj)); break;
                // Strings, texts, records and lists are reference types, which GetValue returns
                // without boxing, so they need no typed reader.
                default: WriteMember(m, m.field.GetValue(obj)); break;
            }
        }
    }

    /// <summary>
    /// The reader's result type must be exactly the one in the cast, or the cast throws.
    /// NrbfShape.Reader builds it from the field's own type, so p has to agree with that type.
    /// </summary>
    private void WritePrimitive(NrbfPrimitiveType p, Delegate read, object obj)
    {
        switch (p)
        {
            case NrbfPrimitiveType.Boolean: w.Write(((Func<object, bool>)read)(obj)); break;
            case NrbfPrimitiveType.Byte: w.Write(((Func<object, byte>)read)(obj)); break;
            case NrbfPrimitiveType.SByte: w.Write(((Func<object, sbyte>)read)(obj)); break;
            case NrbfPrimitiveType.Int16: w.Write(((Func<object, short>)read)(obj)); break;
            case NrbfPrimitiveType.UInt16: w.Write(((Func<object, ushort>)read)(obj)); break;
            case NrbfPrimitiveType.Int32: w.Write(((Func<object, int>)read)(obj)); break;
            case NrbfPrimitiveType.UInt32: w.Write(((Func<object, uint>)read)(obj)); break;
            case NrbfPrimitiveType.Int64: w.Write(((Func<object, long>)read)(obj)); break;
            case NrbfPrimitiveType.UInt64: w.Write(((Func<object, ulong>)read)(obj)); break;
            case NrbfPrimitiveType.Single: w.Write(((Func<object, float>)read)(obj)); break;
            case NrbfPrimitiveType.Double: w.Write(((Func<object, double>)read)(obj)); break;
            default: throw new NotSupportedException(p.ToString());
        }
    }

    /// <summary>
    /// Must stay in step with WriteTypeInfo, since a reader judges from this byte which details to
    /// expect. A list counts as a system class, whose detail is a name without a library id.
    /// </summary>
    private static NrbfBinaryType BinaryTypeOf(in NrbfShape.Member m) => m.kind switch
    {
        NrbfShape.Kind.Primitive => NrbfBinaryType.Primitive,
        NrbfShape.Kind.String or NrbfShape.Kind.Text => NrbfBinaryType.String,
        NrbfShape.Kind.List => NrbfBinaryType.SystemClass,
        _ => NrbfBinaryType.Class,
    };

    private void WriteTypeInfo(in NrbfShape.Member m)
    {
        // String and Text have no case because nothing follows their type byte.
        switch (m.kind)
        {
            case NrbfShape.Kind.Primitive:
                w.Write((byte)m.primitive);
                break;
            case NrbfShape.Kind.List:
                w.Write(ListName(ElementOf(m.field.FieldType)));
                break;
            case NrbfShape.Kind.Enum or NrbfShape.Kind.Record:
                w.Write(TypeName(m.field.FieldType));
                // Looked up, not added: a library record written here would land in the middle of
                // the class record. WriteObject has declared the members' libraries beforehand.
                w.Write(libraries[AssemblyName(m.field.FieldType)]);
                break;
        }
    }

    private void WriteMember(in NrbfShape.Member m, object? value)
    {
        switch (m.kind)
        {
            case NrbfShape.Kind.Primitive:
                NrbfPrimitives.Write(w, m.primitive, value!);
                break;
            case NrbfShape.Kind.String:
                WriteString((string?)value);
                break;
            case NrbfShape.Kind.Text:
                WriteText((StoredText?)value);
                break;
            case NrbfShape.Kind.Enum:
                WriteEnum(m.field.FieldType, Convert.ToInt32(value!, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                WriteReference(value);
                break;
        }
    }

    private void WriteString(string? s)
    {
        if (s is null)
        {
            w.Write((byte)NrbfRecordType.ObjectNull);
            return;
        }
        // A repeat costs five bytes, the record type and the id, however long the string is.
        if (stringIds.TryGetValue(s, out var id))
        {
            w.Write((byte)NrbfRecordType.MemberReference);
            w.Write(id);
            return;
        }
        id = nextId++;
        stringIds[s] = id;
        w.Write((byte)NrbfRecordType.BinaryObjectString);
        w.Write(id);
        w.Write(s);
    }

    /// <summary>
    /// A stored text as a string record of its own, from its characters. It is not looked up among the strings
    /// written before (that would make it a string), so a copy of another string is written out again.
    /// </summary>
    private void WriteText(StoredText? text)
    {
        if (text is null)
        {
            w.Write((byte)NrbfRecordType.ObjectNull);
            return;
        }
        w.Write((byte)NrbfRecordType.BinaryObjectString);
        w.Write(nextId++);
        // The prefix counts UTF-8 bytes, not characters, and the span overload below writes no
        // prefix itself. The single character é gives a length of 2.
        w.Write7BitEncodedInt(Utf8.GetByteCount(text.Span));
        w.Write(text.Span);
    }

    private void WriteReference(object? value)
    {
        if (value is null)
        {
            w.Write((byte)NrbfRecordType.ObjectNull);
            return;
        }
        // Asked before IdOf, which adds the object and would hide that it is new. Enqueuing at the
        // first meeting alone means that a shared object is written once and a cycle ends.
        var isNew = !objectIds.ContainsKey(value);
        var id = IdOf(value);
        if (isNew) pending.Enqueue((value, id));
        w.Write((byte)NrbfRecordType.MemberReference);
        w.Write(id);
    }

    /// <summary>An enumeration is a value type: an embedded record with a negative id and its value__ member.</summary>
    private void WriteEnum(Type type, int raw)
    {
        // With nextId at 7 the id is -7 and the counter moves on to 8.
        var id = -nextId++;
        if (!WriteKnownClass(type, id))
        {
            w.Write((byte)NrbfRecordType.ClassWithMembersAndTypes);
            w.Write(id);
            w.Write(TypeName(type));
            w.Write(1);
            w.Write("value__");
            w.Write((byte)NrbfBinaryType.Primitive);
            w.Write((byte)NrbfPrimitiveType.Int32);
            w.Write(libraries[AssemblyName(type)]);
        }
        // Four bytes whatever the enumeration's underlying type, to match the Int32 declared for
        // value__.
        w.Write(raw);
    }

    /// <summary>A class whose metadata was written with an earlier object refers back to it; else it is recorded as written now.</summary>
    private bool WriteKnownClass(Type type, int id)
    {
        if (!classMetadata.TryGetValue(type, out var meta))
        {
            classMetadata[type] = id;
            return false;
        }
        w.Write((byte)NrbfRecordType.ClassWithId);
        w.Write(id);
        w.Write(meta);
        return true;
    }

    private void WriteList(System.Collections.IList list, Type element, int id)
    {
        // Declared before the list record starts, both for the _items type below and for
        // WriteItemsArray, which looks the library up later.
        var lib = Library(element);
        var listType = list.GetType();
        if (!WriteKnownClass(listType, id))
        {
            w.Write((byte)NrbfRecordType.SystemClassWithMembersAndTypes);
            w.Write(id);
            w.Write(ListName(element));
            w.Write(3);
            w.Write("_items");
            w.Write("_size");
            w.Write("_version");
            w.Write((byte)NrbfBinaryType.Class);
            w.Write((byte)NrbfBinaryType.Primitive);
            w.Write((byte)NrbfBinaryType.Primitive);
            w.Write(ArrayNames.GetOrAdd(element, static e => e.FullName + "[]"));
            // Belongs to the type of _items, not to the list: a system class record ends without a
            // library id of its own.
            w.Write(lib);
            w.Write((byte)NrbfPrimitiveType.Int32);
            w.Write((byte)NrbfPrimitiveType.Int32);
        }
        if (itemsUsed == itemsArrays.Count) itemsArrays.Add(new ItemsArray());
        var items = itemsArrays[itemsUsed++];
        items.list = list;
        items.element = element;
        // Taken straight from the counter, bypassing objectIds: a list is written once, so this
        // reference is the sole one to its items array.
        var itemsId = nextId++;
        pending.Enqueue((items, itemsId));
        w.Write((byte)NrbfRecordType.MemberReference);
        w.Write(itemsId);
        // The values of _size and then _version. WriteItemsArray takes the count again as the
        // array length, so the list must not change during the write.
        w.Write(list.Count);
        w.Write(0);
    }

    private void WriteItemsArray(ItemsArray items, int id)
    {
        w.Write((byte)NrbfRecordType.BinaryArray);
        w.Write(id);
        w.Write((byte)0); // single-dimensional
        w.Write(1);
        w.Write(items.list.Count);
        w.Write((byte)NrbfBinaryType.Class);
        w.Write(TypeName(items.element));
        w.Write(libraries[AssemblyName(items.element)]);
        var nulls = 0;
        var list = items.list;
        for (int i = 0, n = list.Count; i < n; i++)
        {
            var item = list[i];
            // Nulls are counted and written as one run once an item or the end follows: null,
            // null, x, null becomes a run of 2, a reference and a single ObjectNull.
            if (item is null) { nulls++; continue; }
            FlushNulls(ref nulls);
            WriteReference(item);
        }
        // Without this, trailing nulls would be missing and a reader would take the next record
        // for an element.
        FlushNulls(ref nulls);
    }

    private void FlushNulls(ref int nulls)
    {
        // Picks the shortest form: one byte for a single null, two for runs of 2 to 255, the most
        // a byte count can hold, and five from 256 on.
        if (nulls == 0) return;
        if (nulls == 1) w.Write((byte)NrbfRecordType.ObjectNull);
        else if (nulls < 256)
        {
            w.Write((byte)NrbfRecordType.ObjectNullMultiple256);
            w.Write((byte)nulls);
        }
        else
        {
            w.Write((byte)NrbfRecordType.ObjectNullMultiple);
            w.Write(nulls);
        }
        nulls = 0;
    }
}
