/*
 * Turns the type names in a stream into types of a chosen assembly and namespace: BindToType
 * unwraps a generic list to its element, and Resolve drops the recorded namespace and throws if
 * the simple name is unknown.
 */
#pragma warning disable SYSLIB0011, SYSLIB0050, SYSLIB0051
using System.Runtime.Serialization;

namespace Pomvale.Tests.Interop;

/// <summary>Binds the class names that a stream records to one assembly's classes of the same simple names.</summary>
public sealed class ShapeBinder(System.Reflection.Assembly target, string ns) : SerializationBinder
{
    public override Type? BindToType(string assemblyName, string typeName)
    {
        const string list = "System.Collections.Generic.List`1[[";
        if (typeName.StartsWith(list, StringComparison.Ordinal))
        {
            var inner = typeName[list.Length..];
            // The element name is followed by its assembly, so "A.Item, Lib" is cut to "A.Item".
            inner = inner[..inner.IndexOf(',')];
            return typeof(List<>).MakeGenericType(Resolve(inner));
        }
        return Resolve(typeName);
    }

    private Type Resolve(string fullName)
    {
        // The brackets come off before the lookup and the array type is rebuilt afterwards.
        var array = fullName.EndsWith("[]", StringComparison.Ordinal);
        var name = array ? fullName[..^2] : fullName;
        var simple = name[(name.LastIndexOf('.') + 1)..];
        var t = target.GetType(ns + "." + simple, throwOnError: true)!;
        return array ? t.MakeArrayType() : t;
    }
}
