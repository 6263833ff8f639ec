using System.Linq.Expressions;
using System.Reflection;
using static Tamo.Framework.LuaNative;

namespace Tamo.Framework;

/// <summary>
/// The compiled face of one managed type: a function id per method group, getter and setter ids per
/// property and field, for instances and for the type itself, plus constructors and operators.
/// </summary>
internal sealed class LuaTypeBinding
{
    private static readonly Dictionary<string, string> Operators = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_UnaryNegation"] = "__unm", ["op_Equality"] = "__eq", ["op_LessThan"] = "__lt", ["op_LessThanOrEqual"] = "__le",
    };

    public readonly int Id;
    public readonly Type Type;
    public readonly string Name;
    public readonly bool Exposed;
    public readonly bool IsStruct;

    public readonly Dictionary<string, int> Methods = [];
    public readonly Dictionary<string, int> Getters = [];
    public readonly Dictionary<string, int> Setters = [];
    public readonly Dictionary<string, int> StaticMethods = [];
    public readonly Dictionary<string, int> StaticGetters = [];
    public readonly Dictionary<string, int> StaticSetters = [];
    public readonly Dictionary<string, int> Metamethods = [];
    public int Constructor = -1;
    public Func<IntPtr, int, object?>? ReadBoxed;

    public LuaTypeBinding(int id, Type type, bool exposed)
    {
        Id = id;
        Type = type;
        Name = LuaTypeNames.Of(type);
        Exposed = exposed;
        IsStruct = type.IsValueType && !type.IsEnum && LuaConvert.KindOf(type) == LuaArgKind.Struct;
    }

    public void Build()
    {
        if (IsStruct)
        {
            var L = Expression.Parameter(typeof(IntPtr));
            var idx = Expression.Parameter(typeof(int));
            ReadBoxed = Expression.Lambda<Func<IntPtr, int, object?>>(
                Expression.Convert(LuaConvert.Read(Type, L, idx), typeof(object)), L, idx).Compile();
        }
        if (typeof(Delegate).IsAssignableFrom(Type) && Type.GetMethod("Invoke") is { } invoke &&
            invoke.GetParameters().All(p => LuaExposure.IsSignatureType(p.ParameterType)))
        {
            // A callback read from a field can be called from Lua like a function.
            Metamethods["__call"] = LuaFunctions.RegisterLazy(() => Overloads([Compile(invoke, 2, true)], null));
            return;
        }
        if (!Exposed || Type.IsEnum) return;
        const BindingFlags inst = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags stat = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        AddMethods(Type.GetMethods(inst), false);
        AddMethods(Type.GetMethods(stat), true);
        foreach (PropertyInfo p in Type.GetProperties(inst).Concat(Type.GetProperties(stat)))
            AddProperty(p);
        foreach (FieldInfo f in Type.GetFields(inst).Concat(Type.GetFields(stat)))
            AddField(f);
        var ctors = Type.GetConstructors().Where(c => c.GetParameters().All(p => LuaExposure.IsSignatureType(p.ParameterType))).Cast<MethodBase>().ToList();
        bool defaultStruct = Type.IsValueType;
        if (!Type.IsAbstract && (ctors.Count > 0 || defaultStruct))
            Constructor = LuaFunctions.RegisterLazy(() => Overloads(ctors.Select(c => Compile(c, 2, false)).ToList(), defaultStruct ? DefaultValue() : null));
    }

    private void AddMethods(MethodInfo[] methods, bool isStatic)
    {
        foreach (var group in methods.Where(m => Usable(m)).GroupBy(m => m.Name))
        {
            string name = group.Key;
            MethodInfo[] overloads = [.. group];
            // Compiled when first called: compiling every member of a type when a script first meets it stalls that frame.
            int id = LuaFunctions.RegisterLazy(() => Overloads(overloads.Select(m => Compile(m, isStatic ? 1 : 2, !isStatic)).ToList(), null));
            if (isStatic && Operators.TryGetValue(name, out string? meta)) Metamethods[meta] = id;
            else if (isStatic) StaticMethods[name] = id;
            else Methods[name] = id;
        }
    }

    private bool Usable(MethodInfo m) =>
        (!m.IsSpecialName || m.Name is "get_Item" or "set_Item" || Operators.ContainsKey(m.Name)) && !m.IsGenericMethodDefinition &&
        LuaExposure.IsMemberExposed(Type, m) && LuaExposure.IsSignatureType(m.ReturnType) &&
        m.GetParameters().All(p => LuaExposure.IsSignatureType(p.ParameterType));

    private void AddProperty(PropertyInfo p)
    {
        if (p.GetIndexParameters().Length > 0 || !LuaExposure.IsMemberExposed(Type, p) || !LuaExposure.IsSignatureType(p.PropertyType)) return;
        MethodInfo? get = p.GetGetMethod();
        MethodInfo? set = p.GetSetMethod();
        bool isStatic = (get ?? set)!.IsStatic;
        var L = Expression.Parameter(typeof(IntPtr), "L");
        if (get != null)
        {
            Expression target = Property(isStatic ? null : Self(L), p);
            Register(isStatic ? StaticGetters : Getters, p.Name, L, Expression.Block(LuaConvert.Push(p.PropertyType, L, target), Expression.Constant(1)));
        }
        if (set != null)
            AddSetter(p.Name, isStatic, L, p.PropertyType, (obj, v) => Expression.Assign(Expression.Property(obj, p), v));
    }

    private void AddField(FieldInfo f)
    {
        if (!LuaExposure.IsMemberExposed(Type, f) || !LuaExposure.IsSignatureType(f.FieldType)) return;
        var L = Expression.Parameter(typeof(IntPtr), "L");
        Expression value = f.IsLiteral ? Expression.Constant(f.GetRawConstantValue() is { } raw && f.FieldType.IsEnum ? Enum.ToObject(f.FieldType, raw) : f.GetRawConstantValue(), f.FieldType)
            : Expression.Field(f.IsStatic ? null : Self(L), f);
        Register(f.IsStatic ? StaticGetters : Getters, f.Name, L, Expression.Block(LuaConvert.Push(f.FieldType, L, value), Expression.Constant(1)));
        if (!f.IsLiteral && !f.IsInitOnly)
            AddSetter(f.Name, f.IsStatic, L, f.FieldType, (obj, v) => Expression.Assign(Expression.Field(obj, f), v));
    }

    private void AddSetter(string name, bool isStatic, ParameterExpression L, Type valueType, Func<Expression?, Expression, Expression> assign)
    {
        Expression value = LuaConvert.Read(valueType, L, Expression.Constant(3));
        Expression body;
        if (isStatic) body = assign(null, value);
        else if (IsStruct)
        {
            // A value in userdata is changed in place, so `v.X = 1` behaves as scripts expect.
            var copy = Expression.Variable(Type, "copy");
            body = Expression.Block([copy],
                Expression.Assign(copy, Self(L)),
                assign(copy, value),
                Expression.Call(typeof(LuaStructBox), nameof(LuaStructBox.Write), [Type], L, Expression.Constant(1), copy));
        }
        else if (Type.IsValueType) return; // a boxed copy: an assignment would be lost
        else body = assign(Self(L), value);
        Register(isStatic ? StaticSetters : Setters, name, L, Expression.Block(body, Expression.Constant(0)));
    }

    private static Expression Property(Expression? target, PropertyInfo p) => Expression.Property(target, p);

    private void Register(Dictionary<string, int> table, string name, ParameterExpression L, Expression body)
    {
        if (table.ContainsKey(name)) return;
        table[name] = LuaFunctions.RegisterLazy(() => Expression.Lambda<LuaCFunction>(body, L).Compile());
    }

    private Expression Self(ParameterExpression L) => IsStruct
        ? Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.ToStruct), [Type], L, Expression.Constant(1))
        : Type.IsValueType ? LuaConvert.Read(Type, L, Expression.Constant(1))
        : LuaConvert.ObjectRead(Type, L, Expression.Constant(1), Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.ToSelf), [Type], L));

    private sealed record Candidate(MethodBase Method, LuaCFunction Thunk, Type[] Types, LuaArgKind[] Kinds, bool[] IsOut, int Required, int First);

    private Candidate Compile(MethodBase m, int first, bool hasSelf)
    {
        ParameterInfo[] ps = m.GetParameters();
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var top = Expression.Variable(typeof(int), "top");
        var vars = new List<ParameterExpression> { top };
        int required = ps.Count(p => !p.IsOut && !p.HasDefaultValue && !p.IsOptional);
        var body = new List<Expression>
        {
            Expression.Assign(top, Expression.Call(typeof(LuaNative), nameof(lua_gettop), null, L)),
            Expression.IfThen(Expression.LessThan(top, Expression.Constant(first - 1 + required)),
                Expression.Throw(Expression.Call(typeof(LuaTypeBinding), nameof(CountError), null,
                    Expression.Constant($"{Name}.{m.Name}"), Expression.Constant(required), Expression.Constant(first), top))),
        };
        var args = new List<Expression>();
        var byRefs = new List<ParameterExpression>();
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            var idx = Expression.Constant(first + i);
            Expression read = LuaConvert.Read(t, L, idx);
            if (p.IsOut) read = Expression.Default(t);
            else if (p.HasDefaultValue || p.IsOptional)
                read = Expression.Condition(Expression.GreaterThanOrEqual(top, idx), read, DefaultOf(p, t));
            if (p.ParameterType.IsByRef)
            {
                var v = Expression.Variable(t, p.Name);
                vars.Add(v);
                byRefs.Add(v);
                body.Add(Expression.Assign(v, read));
                args.Add(v);
            }
            else args.Add(read);
        }
        Expression call = m switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo mi when mi.IsStatic => Expression.Call(mi, args),
            MethodInfo mi => Expression.Call(Self(L), mi, args),
            _ => throw new InvalidOperationException(),
        };
        Type result = m is ConstructorInfo ? Type : ((MethodInfo)m).ReturnType;
        int count = byRefs.Count;
        if (result != typeof(void))
        {
            body.Add(LuaConvert.Push(result, L, call));
            count++;
        }
        else body.Add(call);
        foreach (var v in byRefs) body.Add(LuaConvert.Push(v.Type, L, v));
        body.Add(Expression.Constant(count));
        var thunk = Expression.Lambda<LuaCFunction>(Expression.Block(vars, body), L).Compile();
        Type[] types = ps.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
        // Out parameters take no Lua argument, but they keep their slot so later arguments line up.
        return new Candidate(m, thunk, types, types.Select(LuaConvert.KindOf).ToArray(), ps.Select(p => p.IsOut).ToArray(), required, first);
    }

    /// <summary>Compiles, and throws away, the thunks of a sample method and property of the usual shapes.</summary>
    internal static void WarmUp()
    {
        var sample = new LuaTypeBinding(-1, typeof(WarmUpSample), exposed: false);
        _ = sample.Compile(typeof(WarmUpSample).GetMethod(nameof(WarmUpSample.Call))!, 1, false).Thunk;
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var property = typeof(WarmUpSample).GetProperty(nameof(WarmUpSample.Value))!;
        _ = Expression.Lambda<LuaCFunction>(Expression.Block(LuaConvert.Push(property.PropertyType, L, Expression.Property(null, property)), Expression.Constant(1)), L).Compile();
    }

    private static class WarmUpSample
    {
        public static float Value { get; set; }

        public static string Call(int a, float b, string c, bool d = false) => c + a + b + d;
    }

    private static LuaScriptException CountError(string name, int required, int first, int top) =>
        new($"{name} expects {required} argument(s), got {Math.Max(0, top - first + 1)}");

    private static Expression DefaultOf(ParameterInfo p, Type t)
    {
        object? d = p.DefaultValue;
        if (d == null || d == DBNull.Value || d == Missing.Value) return Expression.Default(t);
        if (t.IsEnum) return Expression.Constant(Enum.ToObject(t, d), t);
        Type u = Nullable.GetUnderlyingType(t) ?? t;
        return Expression.Convert(Expression.Constant(Convert.ChangeType(d, u)), t);
    }

    private LuaCFunction? DefaultValue()
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        return Expression.Lambda<LuaCFunction>(Expression.Block(LuaConvert.Push(Type, L, Expression.Default(Type)), Expression.Constant(1)), L).Compile();
    }

    /// <summary>One function for a group: picks the overload by argument count and Lua types, strict matches first.</summary>
    private LuaCFunction Overloads(List<Candidate> candidates, LuaCFunction? noArguments)
    {
        string name = candidates.Count > 0 ? candidates[0].Method.Name : Name;
        if (candidates.Count == 1 && noArguments == null) return candidates[0].Thunk;
        Candidate[] ordered = candidates.OrderByDescending(c => c.Types.Length).ToArray();
        return L =>
        {
            int top = lua_gettop(L);
            if (noArguments != null && top <= 1) return noArguments(L);
            for (int pass = 0; pass < 3; pass++)
            {
                foreach (Candidate c in ordered)
                    if (Matches(L, top, c, pass)) return c.Thunk(L);
            }
            if (ordered[0].First == 2 && ordered[0].Method is MethodInfo { IsStatic: false } && !LuaConvert.Accepts(L, 1, Type, LuaConvert.KindOf(Type), false))
                throw new LuaScriptException($"calling {Name}.{name} without its object (use ':' for methods)");
            throw new LuaScriptException($"no overload of {Name}.{name} takes these {Math.Max(0, top - ordered[0].First + 1)} argument(s)");
        };
    }

    // Pass 0: exact count and strict types; pass 1: loose types; pass 2: operators, which Lua calls
    // with a second operand even when unary.
    private static bool Matches(IntPtr L, int top, Candidate c, int pass)
    {
        int given = top - c.First + 1;
        if (given < c.Required) return false;
        if (given > c.Types.Length && (pass < 2 || !c.Method.IsSpecialName)) return false;
        int n = Math.Min(given, c.Types.Length);
        for (int i = 0; i < n; i++)
        {
            if (c.IsOut[i]) continue;
            if (!LuaConvert.Accepts(L, c.First + i, c.Types[i], c.Kinds[i], pass == 0)) return false;
        }
        return true;
    }
}
