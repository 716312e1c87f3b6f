namespace Pomvale.Engine;

/// <summary>
/// Object graphs of plain record classes in the MS-NRBF binary format. Reading never creates a type that the
/// stream names: records are mapped onto the requested root type and the types its fields reach, and any
/// malformed, oversized or mismatched input yields no object and a reason.
/// </summary>
public static class Nrbf
{
    /// <summary>Streams larger than this are refused unread.</summary>
    public const int MaxStreamBytes = 64 * 1024 * 1024;

    /// <summary>Most values (records, strings, list elements) a stream may bind to, references followed.</summary>
    public const int MaxGraphNodes = 4 * 1024 * 1024;

    /// <summary>
    /// The values a stream of <paramref name="length"/> bytes may bind to: every value an honest writer puts in
    /// takes at least a few bytes of its own (a reference is five), so more than a quarter of the length can
    /// only come from one record being referred to over and over.
    /// </summary>
    public static int GraphLimit(int length) => (int)Math.Min(MaxGraphNodes, 4096L + length / 4);

    public static void Write(Stream stream, object root)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(root);
        NrbfWriter.Write(stream, root);
    }

    public static byte[] Write(object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return NrbfWriter.ToArray(root);
    }

    public static bool TryRead<T>(byte[] data, out T? value, out string error) where T : class
    {
        value = null;
        if (data.Length > MaxStreamBytes)
        {
            error = "stream larger than " + MaxStreamBytes + " bytes";
            return false;
        }
        try
        {
            var reader = NrbfReader.Decode(data);
            var obj = new NrbfBinder(reader, GraphLimit(data.Length)).BindRoot(typeof(T));
            if (obj is not T t)
            {
                error = "the stream holds no " + typeof(T).Name;
                return false;
            }
            value = t;
            error = "";
            return true;
        }
        catch (NrbfFormatException ex)
        {
            error = ex.Message;
            return false;
        }
        catch (Exception ex) when (ex is NotSupportedException or System.Reflection.TargetInvocationException or ArgumentException)
        {
            // A record type that cannot be read this way, or whose constructor failed: still no data, not a crash.
            error = typeof(T).Name + " cannot be read: " + ex.Message;
            return false;
        }
    }
}
