/*
 * Maps the CLR's fixed-size primitive types to their stream type codes and writes boxed values as
 * raw little-endian bytes, so a type added to one method needs its case in the other.
 */
namespace Pomvale.Engine;

internal static class NrbfPrimitives
{
    /// <summary>
    /// Compares exact types, so an enum, a nullable, char, decimal or string gives None, which
    /// Write rejects.
    /// </summary>
    public static NrbfPrimitiveType Of(Type t) =>
        t == typeof(bool) ? NrbfPrimitiveType.Boolean :
        t == typeof(byte) ? NrbfPrimitiveType.Byte :
        t == typeof(sbyte) ? NrbfPrimitiveType.SByte :
        t == typeof(short) ? NrbfPrimitiveType.Int16 :
        t == typeof(ushort) ? NrbfPrimitiveType.UInt16 :
        t == typeof(int) ? NrbfPrimitiveType.Int32 :
        t == typeof(uint) ? NrbfPrimitiveType.UInt32 :
        t == typeof(long) ? NrbfPrimitiveType.Int64 :
        t == typeof(ulong) ? NrbfPrimitiveType.UInt64 :
        t == typeof(float) ? NrbfPrimitiveType.Single :
        t == typeof(double) ? NrbfPrimitiveType.Double :
        NrbfPrimitiveType.None;

    /// <summary>
    /// Writes the value alone, without its type code: Int32 1 becomes 01 00 00 00. Each cast
    /// unboxes, so the boxed type must match the code exactly; a boxed short under Int32 throws
    /// InvalidCastException.
    /// </summary>
    public static void Write(BinaryWriter w, NrbfPrimitiveType p, object value)
    {
        switch (p)
        {
            case NrbfPrimitiveType.Boolean: w.Write((bool)value); break;
            case NrbfPrimitiveType.Byte: w.Write((byte)value); break;
            case NrbfPrimitiveType.SByte: w.Write((sbyte)value); break;
            case NrbfPrimitiveType.Int16: w.Write((short)value); break;
            case NrbfPrimitiveType.UInt16: w.Write((ushort)value); break;
            case NrbfPrimitiveType.Int32: w.Write((int)value); break;
            case NrbfPrimitiveType.UInt32: w.Write((uint)value); break;
            case NrbfPrimitiveType.Int64: w.Write((long)value); break;
            case NrbfPrimitiveType.UInt64: w.Write((ulong)value); break;
            case NrbfPrimitiveType.Single: w.Write((float)value); break;
            case NrbfPrimitiveType.Double: w.Write((double)value); break;
            // Reached by None too, before any byte is written.
            default: throw new NotSupportedException(p.ToString());
        }
    }
}
