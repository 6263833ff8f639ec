using System.Reflection;

namespace Tamo.Framework;

/// <summary>How a member reaches Lua.</summary>
internal enum LuaMemberKind { Constructor, Method, StaticMethod, Operator, Property, StaticProperty, Field, StaticField, Call, EnumValue }

/// <summary>One member a script reaches, and whether it can read and write it (for properties and fields).</summary>
internal readonly record struct LuaMember(LuaMemberKind Kind, string Name, MemberInfo Member, bool CanRead, bool CanWrite);

/// <summary>
/// The members of a type that scripts reach. The binding compiles exactly these, and the checked-in list
/// of the scripts' API is written from them, so the two cannot drift apart.
/// </summary>
internal static class LuaMembers
{
    public static readonly Dictionary<string, string> Operators = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_UnaryNegation"] = "__unm", ["op_Equality"] = "__eq", ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
    };

    /// <summary>
    /// The members of <paramref name="type"/>, in binding order. A generic definition is listed with its
    /// type parameters, as each of its instances binds.
    /// </summary>
    public static List<LuaMember> Of(Type type, bool exposed, bool isStruct)
    {
        var result = new List<LuaMember>();
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke &&
            invoke.GetParameters().All(p => LuaExposure.IsSignatureType(p.ParameterType)))
        {
            // A callback read from a field can be called from Lua like a function.
            result.Add(new(LuaMemberKind.Call, "__call", invoke, true, false));
            return result;
        }
        if (!exposed) return result;
        if (type.IsEnum)
        {
            foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                result.Add(new(LuaMemberKind.EnumValue, f.Name, f, true, false));
            return result;
        }
        const BindingFlags inst = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags stat = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        foreach (MethodInfo m in type.GetMethods(inst).Where(m => Usable(type, m)))
            result.Add(new(LuaMemberKind.Method, m.Name, m, false, false));
        foreach (MethodInfo m in type.GetMethods(stat).Where(m => Usable(type, m)))
            result.Add(new(Operators.ContainsKey(m.Name) ? LuaMemberKind.Operator : LuaMemberKind.StaticMethod, m.Name, m, false, false));
        foreach (PropertyInfo p in type.GetProperties(inst).Concat(type.GetProperties(stat)))
        {
            if (p.GetIndexParameters().Length > 0 || !LuaExposure.IsMemberExposed(type, p) || !LuaExposure.IsSignatureType(p.PropertyType)) continue;
            MethodInfo? get = p.GetGetMethod(), set = p.GetSetMethod();
            bool isStatic = (get ?? set)!.IsStatic;
            result.Add(new(isStatic ? LuaMemberKind.StaticProperty : LuaMemberKind.Property, p.Name, p, get != null,
                set != null && Writable(type, isStatic, isStruct)));
        }
        foreach (FieldInfo f in type.GetFields(inst).Concat(type.GetFields(stat)))
        {
            if (!LuaExposure.IsMemberExposed(type, f) || !LuaExposure.IsSignatureType(f.FieldType)) continue;
            result.Add(new(f.IsStatic ? LuaMemberKind.StaticField : LuaMemberKind.Field, f.Name, f, true,
                !f.IsLiteral && !f.IsInitOnly && Writable(type, f.IsStatic, isStruct)));
        }
        if (!type.IsAbstract)
            foreach (ConstructorInfo c in type.GetConstructors())
                if (LuaExposure.IsMemberExposed(type, c) && c.GetParameters().All(p => LuaExposure.IsSignatureType(p.ParameterType)))
                    result.Add(new(LuaMemberKind.Constructor, ".ctor", c, false, false));
        return result;
    }

    private static bool Usable(Type owner, MethodInfo m) =>
        (!m.IsSpecialName || m.Name is "get_Item" or "set_Item" || Operators.ContainsKey(m.Name)) && !m.IsGenericMethodDefinition &&
        LuaExposure.IsMemberExposed(owner, m) && LuaExposure.IsSignatureType(m.ReturnType) &&
        m.GetParameters().All(p => LuaExposure.IsSignatureType(p.ParameterType));

    // A boxed copy of a value type that is not kept in userdata would lose the assignment.
    private static bool Writable(Type owner, bool isStatic, bool isStruct) => isStatic || isStruct || !owner.IsValueType;
}
