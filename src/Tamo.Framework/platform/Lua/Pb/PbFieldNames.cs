using System.Runtime.CompilerServices;
using System.Text;
using Google.Protobuf.Reflection;

namespace Tamo.Framework;

/// <summary>Zero-terminated UTF-8 field names for the Lua table calls.</summary>
internal static class PbFieldNames
{
    private static readonly ConditionalWeakTable<FieldDescriptor, byte[]> _names = new();

    public static byte[] Of(FieldDescriptor f) => _names.GetValue(f, d => Encoding.UTF8.GetBytes(d.Name + "\0"));

    public const int MaxDepth = 64;
}
