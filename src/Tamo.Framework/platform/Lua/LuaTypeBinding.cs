/*
 * Turns the members of one managed type into functions Lua can call. The constructor only sets the
 * descriptive fields; Build must run before the tables hold anything. Build registers lazy
 * factories with LuaFunctions and stores their ids, so expression trees are compiled on first
 * call. Methods, operators and constructors pass through Compile, which makes one thunk per
 * overload, and Overloads, which chooses among them at call time. The pieces share a stack layout:
 * the object is in slot 1, its arguments start at slot 2, static and operator arguments start at
 * slot 1, and a setter's new value is in slot 3.
 */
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
    /// <summary>
    /// A LuaFunctions id like those in the tables; it stays -1 when scripts cannot construct the
    /// type.
    /// </summary>
    public int Constructor = -1;
    /// <summary>
    /// Set by Build only when IsStruct holds, and null otherwise.
    /// </summary>
    public Func<IntPtr, int, object?>? ReadBoxed;

    public LuaTypeBinding(int id, Type type, bool exposed)
    {
        Id = id;
        Type = type;
        Name = LuaTypeNames.Of(type);
        Exposed = exposed;
        // Narrower than IsValueType: only types that LuaConvert classes as Struct live in
        // LuaStructBox userdata. Other value types take the ToSelfBoxed path in Self.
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
        List<LuaMember> members = LuaMembers.Of(Type, Exposed, IsStruct);
        // Matches only a list of exactly one Call member. Lua passes the called value itself
        // first, so cb(5) arrives as cb in slot 1 and 5 in slot 2, hence the first argument slot
        // of 2. Such a type gets no other members.
        if (members is [{ Kind: LuaMemberKind.Call, Member: MethodInfo invoke }])
        {
            // A callback read from a field can be called from Lua like a function.
            Metamethods["__call"] = LuaFunctions.RegisterLazy(() => Overloads([Compile(invoke, 2, true)], null));
            return;
        }
        // Kind is part of the key, so a static and an instance method of the same name stay
        // separate functions.
        foreach (var group in members.Where(m => m.Kind is LuaMemberKind.Method or LuaMemberKind.StaticMethod or LuaMemberKind.Operator)
                     .GroupBy(m => (m.Kind, m.Name)))
        {
            // Operators count as static here: in a + b the operands are in slots 1 and 2, with no
            // separate object before them.
            bool isStatic = group.Key.Kind != LuaMemberKind.Method;
            MethodInfo[] overloads = [.. group.Select(m => (MethodInfo)m.Member)];
            // Compiled when first called: compiling every member of a type when a script first meets it stalls that frame.
            int id = LuaFunctions.RegisterLazy(() => Overloads(overloads.Select(m => Compile(m, isStatic ? 1 : 2, !isStatic)).ToList(), null));
            if (group.Key.Kind == LuaMemberKind.Operator) Metamethods[LuaMembers.Operators[group.Key.Name]] = id;
            else if (isStatic) StaticMethods[group.Key.Name] = id;
            else Methods[group.Key.Name] = id;
        }
        foreach (LuaMember m in members)
        {
            if (m.Member is PropertyInfo p) AddProperty(p, m.Kind == LuaMemberKind.StaticProperty, m.CanRead, m.CanWrite);
            else if (m.Member is FieldInfo f && m.Kind != LuaMemberKind.EnumValue) AddField(f, m.CanWrite);
        }
        var ctors = members.Where(m => m.Kind == LuaMemberKind.Constructor).Select(m => (MethodBase)m.Member).ToList();
        // An exposed struct can be created without arguments even if it declares no constructor;
        // DefaultValue serves that case.
        bool defaultStruct = Exposed && Type.IsValueType && !Type.IsEnum;
        if (Exposed && !Type.IsEnum && !Type.IsAbstract && (ctors.Count > 0 || defaultStruct))
            Constructor = LuaFunctions.RegisterLazy(() => Overloads(ctors.Select(c => Compile(c, 2, false)).ToList(), defaultStruct ? DefaultValue() : null));
    }

    private void AddProperty(PropertyInfo p, bool isStatic, bool canRead, bool canWrite)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        if (canRead)
        {
            // The constant 1 that ends a getter's block is the number of results Lua takes from
            // the stack.
            Expression target = Expression.Property(isStatic ? null : Self(L, p.Name), p);
            Register(isStatic ? StaticGetters : Getters, p.Name, L, Expression.Block(LuaConvert.Push(p.PropertyType, L, target), Expression.Constant(1)));
        }
        if (canWrite)
            AddSetter(p.Name, isStatic, L, p.PropertyType, (obj, v) => Expression.Assign(Expression.Property(obj, p), v));
    }

    private void AddField(FieldInfo f, bool canWrite)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        // A constant's value is built into the getter. For an enum constant the raw value is the
        // underlying number, which Expression.Constant refuses under an enum type, so
        // Enum.ToObject converts it first.
        Expression value = f.IsLiteral ? Expression.Constant(f.GetRawConstantValue() is { } raw && f.FieldType.IsEnum ? Enum.ToObject(f.FieldType, raw) : f.GetRawConstantValue(), f.FieldType)
            : Expression.Field(f.IsStatic ? null : Self(L, f.Name), f);
        Register(f.IsStatic ? StaticGetters : Getters, f.Name, L, Expression.Block(LuaConvert.Push(f.FieldType, L, value), Expression.Constant(1)));
        if (canWrite)
            AddSetter(f.Name, f.IsStatic, L, f.FieldType, (obj, v) => Expression.Assign(Expression.Field(obj, f), v));
    }

    private void AddSetter(string name, bool isStatic, ParameterExpression L, Type valueType, Func<Expression?, Expression, Expression> assign)
    {
        // Slot 3 follows the argument order of __newindex: object, key, value. Static setters use
        // the same layout.
        Expression value = LuaConvert.Read(valueType, L, Expression.Constant(3));
        Expression body;
        if (isStatic) body = assign(null, value);
        else if (IsStruct)
        {
            // A value in userdata is changed in place, so `v.X = 1` behaves as scripts expect.
            var copy = Expression.Variable(Type, "copy");
            // Self yields the struct by value, so assigning to it directly would change a
            // temporary. The whole struct is copied out, one member is set, and the copy is
            // written back over slot 1, which keeps the other fields.
            body = Expression.Block([copy],
                Expression.Assign(copy, Self(L, name)),
                assign(copy, value),
                Expression.Call(typeof(LuaStructBox), nameof(LuaStructBox.Write), [Type], L, Expression.Constant(1), copy));
        }
        else body = assign(Self(L, name), value);
        Register(isStatic ? StaticSetters : Setters, name, L, Expression.Block(body, Expression.Constant(0)));
    }

    private void Register(Dictionary<string, int> table, string name, ParameterExpression L, Expression body)
    {
        // The first member registered under a name wins and later ones are dropped, so the order
        // of the member list matters. L must be the same parameter object that body was built
        // with, or compiling the lambda fails.
        if (table.ContainsKey(name)) return;
        table[name] = LuaFunctions.RegisterLazy(() => Expression.Lambda<LuaCFunction>(body, L).Compile());
    }

    // The object a member is called on; a wrong one (a '.' call) names the member in the error.
    private Expression Self(ParameterExpression L, string member) => IsStruct
        ? Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.ToSelfStruct), [Type], L, Expression.Constant(member))
        : Type.IsValueType ? Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.ToSelfBoxed), [Type], L, Expression.Constant(member))
        : LuaConvert.ObjectRead(Type, L, Expression.Constant(1), Expression.Call(typeof(LuaMarshal), nameof(LuaMarshal.ToSelf), [Type], L, Expression.Constant(member)));

    /// <summary>
    /// Types, Kinds and IsOut run parallel to the parameters, with by-ref types unwrapped. Required
    /// is the least number of arguments, and First is the stack slot of parameter 0.
    /// </summary>
    private sealed record Candidate(MethodBase Method, LuaCFunction Thunk, Type[] Types, LuaArgKind[] Kinds, bool[] IsOut, int Required, int First);

    /// <summary>
    /// Builds a thunk that checks the count, reads the arguments, calls the member and pushes the
    /// results. For an instance method bool TryGet(string key, out int value), first is 2 and
    /// required is 1, so fewer than 2 stack values throw; key is read from slot 2, and the bool and
    /// then the int are pushed, returning 2.
    /// </summary>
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
                Expression.Throw(Expression.Call(Expression.Constant(this), nameof(CountError), null,
                    L, Expression.Constant(m.Name), Expression.Constant(hasSelf), Expression.Constant(required), Expression.Constant(first), top))),
        };
        var args = new List<Expression>();
        var byRefs = new List<ParameterExpression>();
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            var idx = Expression.Constant(first + i);
            Expression read = LuaConvert.Read(t, L, idx);
            // An optional parameter takes its default only when the stack ends before its slot. An
            // explicit nil still counts in top and goes through the normal read.
            if (p.IsOut) read = Expression.Default(t);
            else if (p.HasDefaultValue || p.IsOptional)
                read = Expression.Condition(Expression.GreaterThanOrEqual(top, idx), read, DefaultOf(p, t));
            if (p.ParameterType.IsByRef)
            {
                // A by-ref argument needs a variable the call can write to. It is filled before
                // the call and pushed after the return value, in parameter order.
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
            MethodInfo mi => Expression.Call(Self(L, mi.Name), mi, args),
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
        // Build is not called on this binding, so nothing is registered under the id -1. Running
        // the compile path once early spares the first real member the start-up cost of the
        // expression compiler.
        var sample = new LuaTypeBinding(-1, typeof(WarmUpSample), exposed: false);
        _ = sample.Compile(typeof(WarmUpSample).GetMethod(nameof(WarmUpSample.Call))!, 1, false).Thunk;
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var property = typeof(WarmUpSample).GetProperty(nameof(WarmUpSample.Value))!;
        _ = Expression.Lambda<LuaCFunction>(Expression.Block(LuaConvert.Push(property.PropertyType, L, Expression.Property(null, property)), Expression.Constant(1)), L).Compile();
    }

    private static class WarmUpSample
    {
        public static float Value { get; set; }

        /// <summary>
        /// The mixed parameter types exercise several reads, and the optional last one exercises
        /// the default branch in Compile.
        /// </summary>
        public static string Call(int a, float b, string c, bool d = false) => c + a + b + d;
    }

    // Too few values for a method is most often a '.' call: the object is missing and so is one argument.
    private LuaScriptException CountError(IntPtr L, string member, bool hasSelf, int required, int first, int top) =>
        hasSelf && !IsSelf(L) ? LuaMarshal.WithoutObject(L, Type, member)
        : new($"{Name}.{member} expects {required} argument(s), got {Math.Max(0, top - first + 1)}");

    /// <summary>
    /// Nil in slot 1 never counts as the object, whatever Accepts would say of it; the type check
    /// itself is the loose one.
    /// </summary>
    private bool IsSelf(IntPtr L) => lua_type(L, 1) != LUA_TNIL && LuaConvert.Accepts(L, 1, Type, LuaConvert.KindOf(Type), false);

    private static Expression DefaultOf(ParameterInfo p, Type t)
    {
        object? d = p.DefaultValue;
        // Reflection can report a missing default as DBNull or Missing; these and null become
        // default(t).
        if (d == null || d == DBNull.Value || d == Missing.Value) return Expression.Default(t);
        if (t.IsEnum) return Expression.Constant(Enum.ToObject(t, d), t);
        // Convert.ChangeType cannot target a nullable type. For int? x = 5 the 5 is converted to
        // int, and the outer Convert wraps it as int?.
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
        // A lone candidate skips matching, so its own count check and argument reads report bad
        // calls.
        if (candidates.Count == 1 && noArguments == null) return candidates[0].Thunk;
        // Longer parameter lists are tried first, and the sort is stable for equal lengths. With
        // f(a, b) and f(a, b, c = 1), two arguments that fit both choose the second.
        Candidate[] ordered = candidates.OrderByDescending(c => c.Types.Length).ToArray();
        return L =>
        {
            int top = lua_gettop(L);
            // Only constructors pass noArguments, and their arguments start at slot 2, so a top of
            // 1 means none were given.
            if (noArguments != null && top <= 1) return noArguments(L);
            // Each pass tries the whole list before the rules loosen, so a strict match late in
            // the list beats a loose one near its start.
            for (int pass = 0; pass < 3; pass++)
            {
                foreach (Candidate c in ordered)
                    if (Matches(L, top, c, pass)) return c.Thunk(L);
            }
            // Constructors also start at slot 2, so the method check keeps them from being
            // reported as called without an object.
            if (ordered[0].First == 2 && ordered[0].Method is MethodInfo { IsStatic: false } && !IsSelf(L))
                throw LuaMarshal.WithoutObject(L, Type, name);
            throw new LuaScriptException($"no overload of {Name}.{name} takes these {Math.Max(0, top - ordered[0].First + 1)} argument(s)");
        };
    }

    // Pass 0: exact count and strict types; pass 1: loose types; pass 2: operators, which Lua calls
    // with a second operand even when unary.
    private static bool Matches(IntPtr L, int top, Candidate c, int pass)
    {
        // For obj:f(1, 2), top is 3 and First is 2, giving 2 arguments; a static f(1, 2) has top 2
        // and First 1, also giving 2.
        int given = top - c.First + 1;
        if (given < c.Required) return false;
        // For unary minus Lua supplies the operand twice, so given is 2 against one parameter.
        // Passes 0 and 1 refuse that, and pass 2 lets it through because the operator method has a
        // special name.
        if (given > c.Types.Length && (pass < 2 || !c.Method.IsSpecialName)) return false;
        // Omitted optional parameters have no slot to test, and surplus operands have no parameter
        // to test against.
        int n = Math.Min(given, c.Types.Length);
        for (int i = 0; i < n; i++)
        {
            // An out slot is never read, so whatever the script left there must not rule the
            // overload out.
            if (c.IsOut[i]) continue;
            if (!LuaConvert.Accepts(L, c.First + i, c.Types[i], c.Kinds[i], pass == 0)) return false;
        }
        return true;
    }
}
