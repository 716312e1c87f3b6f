/*
 * Decodes the bytes of an MS-NRBF stream, in one forward pass, into a table of nodes keyed by
 * object id. Decode runs ReadStream, which checks the header and hands records to ReadRecord until
 * MessageEnd; members and elements that hold objects inline come back into ReadRecord one level
 * deeper. The methods share the cursor pos and the tables for objects, class metadata and library
 * ids, so metadata and libraries must be declared before a record uses them. References stay as
 * Ref values for the caller to look up in Objects. Malformed input ends in an NrbfFormatException.
 */
using System.Text;

namespace Pomvale.Engine;

/// <summary>
/// Decodes an MS-NRBF stream into plain records (class records with their member values, strings, object
/// arrays) without creating any type that the stream names. Every count and length is checked against the
/// bytes that remain before anything is allocated for it, so memory stays proportional to the input.
/// </summary>
internal sealed class NrbfReader
{
    /// <summary>
    /// The three arrays run in parallel: entry i of names, types and infos describes member i. One
    /// instance is shared by the objects of a class.
    /// </summary>
    internal sealed class ClassMeta(string name, string[] memberNames, NrbfBinaryType[] types, object?[] infos)
    {
        public readonly string name = name;
        public readonly string[] memberNames = memberNames;
        public readonly NrbfBinaryType[] types = types;
        /// <summary>
        /// Depends on the type at the same index: a boxed NrbfPrimitiveType for Primitive and
        /// PrimitiveArray, the class name for SystemClass and Class, null for the others.
        /// </summary>
        public readonly object?[] infos = infos;
    }

    internal sealed class ClassNode(int id, ClassMeta meta, object?[] values)
    {
        public readonly int id = id;
        public readonly ClassMeta meta = meta;
        /// <summary>
        /// In the order of meta.memberNames. An entry is null, a boxed primitive, a Ref, or the
        /// string or node itself when its record stood inline.
        /// </summary>
        public readonly object?[] values = values;
    }

    /// <summary>An object array; null runs are not stored, only the elements that are there.</summary>
    internal sealed class ArrayNode(int id, int length)
    {
        public readonly int id = id;
        public readonly int length = length;
        /// <summary>
        /// Indexes rise strictly, and the slots left out are null. With length 5 and items at 0 and
        /// 3, slots 1, 2 and 4 are null.
        /// </summary>
        public readonly List<(int index, object value)> items = [];
    }

    /// <summary>A primitive array: read past, never bound to a record.</summary>
    internal sealed class OpaqueNode(int id)
    {
        public readonly int id = id;
    }

    /// <summary>
    /// A reference kept as its id, since the object it points to may come later in the stream.
    /// Decoding does not check that the id exists, so whoever follows it must expect a miss.
    /// </summary>
    internal readonly record struct Ref(int id);

    /// <summary>
    /// Bounds the recursion through ReadRecord, so deep nesting raises a format error instead of
    /// exhausting the stack. Top-level records are depth 0, and depth 32 is still accepted.
    /// </summary>
    private const int MaxDepth = 32;
    private static readonly UTF8Encoding Strict = new(false, true);

    private readonly byte[] data;
    /// <summary>
    /// Next unread byte. It never passes data.Length, because reads and skips check what remains
    /// before moving it.
    /// </summary>
    private int pos;
    private readonly Dictionary<int, object> objects = [];
    /// <summary>
    /// Keyed by the id of the object whose record declared the layout. Objects read from
    /// ClassWithId are not added, so a metadata id must name the declaring object.
    /// </summary>
    private readonly Dictionary<int, ClassMeta> metadata = [];
    private readonly HashSet<int> libraries = [];

    public int rootId { get; private set; }
    public IReadOnlyDictionary<int, object> Objects => objects;

    private NrbfReader(byte[] data) => this.data = data;

    public static NrbfReader Decode(byte[] data)
    {
        var r = new NrbfReader(data);
        r.ReadStream();
        return r;
    }

    private int Remaining => data.Length - pos;

    private static NrbfFormatException Bad(string what) => new(what);

    private void ReadStream()
    {
        if (ReadByte() != (byte)NrbfRecordType.SerializedStreamHeader) throw Bad("not a binary object stream (no header)");
        rootId = ReadInt32();
        ReadInt32();
        var major = ReadInt32();
        var minor = ReadInt32();
        if (major != 1 || minor != 0) throw Bad($"unsupported format version {major}.{minor}");
        while (true)
        {
            var rec = (NrbfRecordType)ReadByte();
            if (rec == NrbfRecordType.MessageEnd) break;
            if (rec == NrbfRecordType.BinaryLibrary) { ReadLibrary(); continue; }
            ReadRecord(rec, 0);
        }
        // Checked after the loop because the root's record may stand anywhere before MessageEnd.
        if (!objects.ContainsKey(rootId)) throw Bad("root object missing");
    }

    private void ReadLibrary()
    {
        var id = ReadInt32();
        ReadString();
        if (!libraries.Add(id)) throw Bad("library id used twice");
    }

    /// <summary>A record that holds an object: a class, a string or an array.</summary>
    private object ReadRecord(NrbfRecordType rec, int depth)
    {
        if (depth > MaxDepth) throw Bad("records nested too deeply");
        switch (rec)
        {
            case NrbfRecordType.ClassWithId:
            {
                var id = ReadInt32();
                var metaId = ReadInt32();
                if (!metadata.TryGetValue(metaId, out var meta)) throw Bad("class metadata " + metaId + " not defined");
                return ReadClassValues(id, meta, depth);
            }
            case NrbfRecordType.SystemClassWithMembersAndTypes:
            case NrbfRecordType.ClassWithMembersAndTypes:
            {
                var id = ReadInt32();
                var name = ReadString();
                // A member name takes at least its length byte, so a count within the remaining
                // bytes keeps the arrays below in proportion to the input.
                var count = ReadCount();
                var names = new string[count];
                for (int i = 0; i < count; i++) names[i] = ReadString();
                var types = new NrbfBinaryType[count];
                for (int i = 0; i < count; i++)
                {
                    var t = ReadByte();
                    if (t > (byte)NrbfBinaryType.PrimitiveArray) throw Bad("unknown member type " + t);
                    types[i] = (NrbfBinaryType)t;
                }
                var infos = new object?[count];
                // The type bytes form one block and their details a second one, so this loop
                // cannot be merged with the one above.
                for (int i = 0; i < count; i++) infos[i] = ReadTypeInfo(types[i]);
                // A system class record carries no library id; reading one there would swallow the
                // first four bytes after its type details.
                if (rec == NrbfRecordType.ClassWithMembersAndTypes)
                {
                    var lib = ReadInt32();
                    if (!libraries.Contains(lib)) throw Bad("library " + lib + " not defined");
                }
                var meta = new ClassMeta(name, names, types, infos);
                // Stored before the values are read, so that an object nested in this one can
                // already refer to this layout through ClassWithId.
                if (!metadata.TryAdd(id, meta)) throw Bad("object id " + id + " used twice");
                return ReadClassValues(id, meta, depth);
            }
            case NrbfRecordType.BinaryObjectString:
            {
                var id = ReadInt32();
                var s = ReadString();
                Register(id, s);
                return s;
            }
            case NrbfRecordType.BinaryArray:
                return ReadBinaryArray(depth);
            case NrbfRecordType.ArraySingleObject:
            case NrbfRecordType.ArraySingleString:
            {
                var id = ReadInt32();
                var node = new ArrayNode(id, ReadLength());
                // Registered before its elements, so a nested record that reuses this id is
                // refused.
                Register(id, node);
                ReadElements(node, depth);
                return node;
            }
            case NrbfRecordType.ArraySinglePrimitive:
            {
                var id = ReadInt32();
                var length = ReadLength();
                var size = SizeOf((NrbfPrimitiveType)ReadByte());
                // The product is taken in 64 bits because length may be as large as int.MaxValue.
                // Once it fits in Remaining, the int product that moves pos cannot overflow.
                if ((long)length * size > Remaining) throw Bad("array longer than the stream");
                pos += length * size;
                var node = new OpaqueNode(id);
                Register(id, node);
                return node;
            }
            default:
                throw Bad("unexpected record " + (int)rec);
        }
    }

    private void Register(int id, object node)
    {
        // Zero is refused but negative ids pass: NrbfWriter gives enumeration records negative
        // ids.
        if (id == 0 || !objects.TryAdd(id, node)) throw Bad("object id " + id + " invalid or used twice");
    }

    private object? ReadTypeInfo(NrbfBinaryType t)
    {
        switch (t)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
            {
                var p = (NrbfPrimitiveType)ReadByte();
                // Called for its exception alone: a primitive type without a known size is refused
                // here, before a value of it is read.
                SizeOf(p);
                return p;
            }
            case NrbfBinaryType.SystemClass:
                return ReadString();
            case NrbfBinaryType.Class:
            {
                var name = ReadString();
                ReadInt32();
                return name;
            }
            default:
                return null;
        }
    }

    private ClassNode ReadClassValues(int id, ClassMeta meta, int depth)
    {
        // Every member value takes at least one byte: a count beyond what remains cannot be honest.
        if (meta.types.Length > Remaining) throw Bad("class record longer than the stream");
        var node = new ClassNode(id, meta, new object?[meta.types.Length]);
        Register(id, node);
        // Primitive members are bare values without a record byte, as the metadata already gives
        // their type. The others begin with a record type, which ReadMemberRecord reads.
        for (int i = 0; i < meta.types.Length; i++)
            node.values[i] = meta.types[i] == NrbfBinaryType.Primitive
                ? ReadPrimitive((NrbfPrimitiveType)meta.infos[i]!)
                : ReadMemberRecord(depth);
        return node;
    }

    private object? ReadMemberRecord(int depth)
    {
        var rec = (NrbfRecordType)ReadByte();
        // Library records may stand between a member and its value; they are taken in here and do
        // not count as the value.
        while (rec == NrbfRecordType.BinaryLibrary)
        {
            ReadLibrary();
            rec = (NrbfRecordType)ReadByte();
        }
        switch (rec)
        {
            case NrbfRecordType.ObjectNull: return null;
            case NrbfRecordType.MemberReference: return new Ref(ReadInt32());
            case NrbfRecordType.MemberPrimitiveTyped: return ReadPrimitive((NrbfPrimitiveType)ReadByte());
            default: return ReadRecord(rec, depth + 1);
        }
    }

    private object ReadBinaryArray(int depth)
    {
        var id = ReadInt32();
        var kind = ReadByte();
        if (kind != 0) throw Bad("only single-dimensional arrays are read");
        if (ReadInt32() != 1) throw Bad("array rank is not 1");
        var length = ReadLength();
        var type = ReadByte();
        if (type > (byte)NrbfBinaryType.PrimitiveArray) throw Bad("unknown array element type " + type);
        var info = ReadTypeInfo((NrbfBinaryType)type);
        // Primitive elements are bare values, so the block is skipped in one step. Other element
        // types are stored as records and have to be walked one by one.
        if ((NrbfBinaryType)type == NrbfBinaryType.Primitive)
        {
            var size = SizeOf((NrbfPrimitiveType)info!);
            if ((long)length * size > Remaining) throw Bad("array longer than the stream");
            pos += length * size;
            var opaque = new OpaqueNode(id);
            Register(id, opaque);
            return opaque;
        }
        var node = new ArrayNode(id, length);
        Register(id, node);
        ReadElements(node, depth);
        return node;
    }

    private void ReadElements(ArrayNode node, int depth)
    {
        var i = 0;
        // i is the next slot to fill. It moves by one per element, by the run length for nulls and
        // not at all for a library record.
        while (i < node.length)
        {
            var rec = (NrbfRecordType)ReadByte();
            switch (rec)
            {
                case NrbfRecordType.ObjectNull: i++; break;
                case NrbfRecordType.ObjectNullMultiple256: i = SkipNulls(node, i, ReadByte()); break;
                case NrbfRecordType.ObjectNullMultiple: i = SkipNulls(node, i, ReadInt32()); break;
                case NrbfRecordType.MemberReference: node.items.Add((i++, new Ref(ReadInt32()))); break;
                case NrbfRecordType.MemberPrimitiveTyped: node.items.Add((i++, ReadPrimitive((NrbfPrimitiveType)ReadByte()))); break;
                case NrbfRecordType.BinaryLibrary: ReadLibrary(); break;
                default: node.items.Add((i++, ReadRecord(rec, depth + 1))); break;
            }
        }
    }

    private static int SkipNulls(ArrayNode node, int i, int count)
    {
        // Comparing with node.length - i avoids the overflow that i + count could hit. With length
        // 5 and i at 2, a run of 3 ends the array, while 4 and 0 are refused.
        if (count < 1 || count > node.length - i) throw Bad("null run past the end of the array");
        return i + count;
    }

    private static int SizeOf(NrbfPrimitiveType p) => p switch
    {
        NrbfPrimitiveType.Boolean or NrbfPrimitiveType.Byte or NrbfPrimitiveType.SByte => 1,
        NrbfPrimitiveType.Int16 or NrbfPrimitiveType.UInt16 => 2,
        NrbfPrimitiveType.Int32 or NrbfPrimitiveType.UInt32 or NrbfPrimitiveType.Single => 4,
        NrbfPrimitiveType.Int64 or NrbfPrimitiveType.UInt64 or NrbfPrimitiveType.Double
            or NrbfPrimitiveType.TimeSpan or NrbfPrimitiveType.DateTime => 8,
        NrbfPrimitiveType.Char => 1,
        _ => throw Bad("unsupported primitive type " + (int)p),
    };

    private object ReadPrimitive(NrbfPrimitiveType p)
    {
        switch (p)
        {
            case NrbfPrimitiveType.Boolean:
                var b = ReadByte();
                return b switch { 0 => false, 1 => true, _ => throw Bad("boolean that is neither 0 nor 1") };
            case NrbfPrimitiveType.Byte: return ReadByte();
            case NrbfPrimitiveType.SByte: return (sbyte)ReadByte();
            case NrbfPrimitiveType.Int16: return (short)ReadFixed(2);
            case NrbfPrimitiveType.UInt16: return (ushort)ReadFixed(2);
            case NrbfPrimitiveType.Int32: return ReadInt32();
            case NrbfPrimitiveType.UInt32: return (uint)ReadFixed(4);
            case NrbfPrimitiveType.Int64: return (long)ReadFixed(8);
            case NrbfPrimitiveType.UInt64: return ReadFixed(8);
            case NrbfPrimitiveType.Single: return BitConverter.Int32BitsToSingle(ReadInt32());
            case NrbfPrimitiveType.Double: return BitConverter.Int64BitsToDouble((long)ReadFixed(8));
            // Kept as the raw 64-bit value; turning it into a time type is left to the caller.
            case NrbfPrimitiveType.TimeSpan:
            case NrbfPrimitiveType.DateTime: return (long)ReadFixed(8);
            default: throw Bad("unsupported primitive type " + (int)p);
        }
    }

    private byte ReadByte()
    {
        if (pos >= data.Length) throw Bad("stream ends early");
        return data[pos++];
    }

    private ulong ReadFixed(int n)
    {
        if (Remaining < n) throw Bad("stream ends early");
        ulong v = 0;
        // Lowest byte first: 2C 01 00 00 gives 0x2C + (0x01 << 8) = 300.
        for (int i = 0; i < n; i++) v |= (ulong)data[pos + i] << (8 * i);
        pos += n;
        return v;
    }

    private int ReadInt32() => (int)(uint)ReadFixed(4);

    private int ReadCount()
    {
        var n = ReadInt32();
        if (n < 0 || n > Remaining) throw Bad("count larger than the stream");
        return n;
    }

    /// <summary>Array lengths may exceed the bytes left (null runs are cheap), but never go negative.</summary>
    private int ReadLength()
    {
        var n = ReadInt32();
        if (n < 0) throw Bad("negative array length");
        return n;
    }

    private string ReadString()
    {
        // The length comes in 7-bit groups, lowest first, and a set high bit means that another
        // byte follows. AC 02 gives 0x2C | (0x02 << 7) = 300.
        int length = 0, shift = 0;
        while (true)
        {
            var b = ReadByte();
            // The fifth byte may add three bits, which reaches int.MaxValue exactly. A larger one
            // would set the sign bit or ask for a sixth byte, so length cannot be negative at the
            // check below.
            if (shift == 28 && b > 0x07) throw Bad("string length out of range");
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
            shift += 7;
        }
        if (length > Remaining) throw Bad("string longer than the stream");
        string s;
        try
        {
            // Strict throws on invalid bytes instead of replacing them; the catch rewraps that, so
            // the caller sees the same exception type as for other bad input.
            s = Strict.GetString(data, pos, length);
        }
        catch (DecoderFallbackException)
        {
            throw Bad("string is not valid UTF-8");
        }
        pos += length;
        return s;
    }
}
