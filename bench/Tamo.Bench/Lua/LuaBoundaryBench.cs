/*
 * Compares two Lua states that run the same loops over the same BenchTarget: _raw, bound by hand
 * through KeraLua, and _env, bound by the framework's own layer. Setup builds both and defines the
 * loops, as named globals in the raw state and as delegates taken from BenchTarget.Loop for the
 * other. Most benchmarks then just start one loop, so a single entry into Lua is spread over 1,000
 * crossings back into managed code. The callback and body benchmarks turn this round and loop in
 * C#, calling a small Lua function each time.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Tamo.Framework;

namespace Tamo.Bench.Lua;

/// <summary>
/// The object behind the calls on both sides. Its members do next to no work, so the time measured
/// is mainly that of the crossing. The delegate fields are filled from Lua: assigning a Lua
/// function to one gives C# something it can call.
/// </summary>
public sealed class BenchTarget
{
    public int Count { get; set; } = 3;
    public string Label = "label";
    public BaseAction<string, int>? Callback;
    public BaseAction<byte[]?>? BodyCallback;
    /// <summary>
    /// A hand-over slot: each call of LuaBoundaryBench.Loop overwrites it and reads the new
    /// delegate back at once.
    /// </summary>
    public BaseAction? Loop;

    public int AddNumber(int v) => v + Count;
    public int TakeString(string s) => s.Length;
    public bool TakeObject(BenchTarget? other) => other != null;
}

/// <summary>
/// The cost of one crossing between Lua and managed code, per call (each invocation runs a Lua loop of
/// <see cref="Calls"/> calls). Each case has its own baseline in its category: the same Lua code against
/// a raw KeraLua object of the same shape, whose C functions (managed functions registered with KeraLua's
/// own pushcfunction) do the same reads by hand: the object from its userdata, then a number, a string,
/// another object, or the field named by the key. An object with both methods and properties needs an
/// __index function (only a function sees the object), which finds methods in a table first; the
/// "methods only" rows show the same calls on a raw object whose __index is the method table itself.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBoundaryBench
{
    /// <summary>
    /// Must equal the 1000 written out in the Lua loops, because OperationsPerInvoke divides the
    /// measured time by it.
    /// </summary>
    private const int Calls = 1000;
    /// <summary>
    /// Leaves the function and the for loop open, so whatever follows must close both with "end
    /// end". The locals mean the globals are looked up once per run rather than once per call.
    /// </summary>
    private const string LoopHead = "local t, o = target, other for i = 1, 1000 do ";

    // KeraLua marshals these delegates for native code: they must stay referenced for the state's lifetime.
    private static readonly LuaFunction RawFunction = RawAdd;
    private static readonly LuaFunction RawNumberMethod = RawAddNumber;
    private static readonly LuaFunction RawStringMethod = RawTakeString;
    private static readonly LuaFunction RawObjectMethod = RawTakeObject;
    private static readonly LuaFunction RawIndexFunction = RawIndex;

    // The raw objects' userdata hold an index into this list, as a hand-written binding would keep them.
    private static readonly List<object> RawObjects = [];

    private KeraLua.Lua _raw = null!;
    private LuaEnv _env = null!;
    private BenchTarget _target = null!;
    private readonly byte[][] _bodies = new byte[Calls][];
    /// <summary>
    /// Each holds a whole Lua loop, not a single call, so invoking it once makes 1,000 crossings.
    /// </summary>
    private BaseAction? _bareFunction, _methodNumber, _methodString, _methodObject, _propertyGet, _fieldGet;

    [GlobalSetup]
    public void Setup()
    {
        _target = new BenchTarget();
        var other = new BenchTarget();
        _raw = new KeraLua.Lua();
        _raw.Register("add", RawFunction);
        _raw.NewMetaTable("BenchTarget");
        PushRawMethods();
        // Takes the method table that PushRawMethods left on the stack and binds it as the
        // closure's upvalue 1, where RawIndex looks for it. SetField then stores the closure in
        // the metatable, and the pop drops the metatable so the stack is level again.
        _raw.PushCClosure(RawIndexFunction, 1);
        _raw.SetField(-2, "__index");
        _raw.Pop(1);
        _raw.NewMetaTable("BenchMethods");
        PushRawMethods();
        // With the plain table as __index, methods resolve without a managed call, but Count and
        // Label can't be reached. That is why the property and field loops below use only the
        // first pair of objects.
        _raw.SetField(-2, "__index");
        _raw.Pop(1);
        PushRaw(_target, "BenchTarget", "target");
        PushRaw(other, "BenchTarget", "other");
        PushRaw(_target, "BenchMethods", "mtarget");
        PushRaw(other, "BenchMethods", "mother");
        _raw.DoString("function rawloop() for i = 1, 1000 do add(i) end end");
        // An empty head gives rawnumber over target and other; "m" gives mrawnumber over mtarget
        // and mother.
        foreach (string head in new[] { "", "m" })
        {
            string loop = $"local t, o = {head}target, {head}other for i = 1, 1000 do ";
            _raw.DoString($"function {head}rawnumber() {loop}t:AddNumber(i) end end");
            _raw.DoString($"function {head}rawstring() {loop}t:TakeString('abc') end end");
            _raw.DoString($"function {head}rawobject() {loop}t:TakeObject(o) end end");
        }
        _raw.DoString($"function rawproperty() {LoopHead}local c = t.Count end end");
        _raw.DoString($"function rawfield() {LoopHead}local c = t.Label end end");
        // The empty body leaves only the cost of the call and its two arguments.
        _raw.DoString("function rawcallback(s, n) end");
        _raw.DoString("n, sum = 0, 0 function rawbody(body) n = n + 1 sum = sum + string.byte(body, 3) end");

        LuaExposure.Add(typeof(BenchTarget));
        _env = new LuaEnv();
        _env.SetGlobal("target", _target);
        _env.SetGlobal("other", other);
        // Push leaves the function on the Lua stack, and lua_setglobal pops it and gives it its
        // name. The name must be a zero-terminated C string and needs to stay pinned only during
        // the call, since Lua keeps its own copy.
        LuaFunctions.Push(_env.State, LuaFunctions.Register(BareAdd));
        unsafe
        {
            fixed (byte* name = "bareadd\0"u8) LuaNative.lua_setglobal(_env.State, name);
        }
        _bareFunction = Loop("bareadd(i)");
        _methodNumber = Loop("t:AddNumber(i)");
        _methodString = Loop("t:TakeString('abc')");
        _methodObject = Loop("t:TakeObject(o)");
        _propertyGet = Loop("local c = t.Count");
        _fieldGet = Loop("local c = t.Label");
        _env.DoString("target.Callback = function(s, n) end");
        // The game socket's handler in the frame benchmark, fed distinct bodies as a server sends them.
        _env.DoString("n, sum = 0, 0 target.BodyCallback = function(body) n = n + 1 sum = sum + string.byte(body, 3) end");
        // The fixed seed gives the same bodies in every run, and both body benchmarks walk the
        // same arrays.
        var random = new Random(7);
        for (int i = 0; i < _bodies.Length; i++)
            random.NextBytes(_bodies[i] = new byte[32]);
    }

    /// <summary>
    /// Leaves a new table of the three methods on top of the stack, for the caller to consume. Each
    /// SetField pops the function just pushed and stores it in the table, which is then at -2.
    /// </summary>
    private void PushRawMethods()
    {
        _raw.NewTable();
        _raw.PushCFunction(RawNumberMethod);
        _raw.SetField(-2, "AddNumber");
        _raw.PushCFunction(RawStringMethod);
        _raw.SetField(-2, "TakeString");
        _raw.PushCFunction(RawObjectMethod);
        _raw.SetField(-2, "TakeObject");
    }

    /// <summary>
    /// Publishes an object as a Lua global without handing Lua a managed reference: the userdata
    /// holds only the object's position in RawObjects. The metatable must already be registered
    /// under its name. SetMetaTable and SetGlobal pop what they use, so the stack ends as it began.
    /// </summary>
    private void PushRaw(object o, string metatable, string global)
    {
        RawObjects.Add(o);
        IntPtr block = _raw.NewUserData(sizeof(int));
        Marshal.WriteInt32(block, RawObjects.Count - 1);
        _raw.GetMetaTable(metatable);
        _raw.SetMetaTable(-2);
        _raw.SetGlobal(global);
    }

    /// <summary>
    /// Compiles a loop around body and returns it as a delegate, going through the binding layer:
    /// Lua assigns the function to target.Loop, and C# reads it from the same object.
    /// Loop("bareadd(i)") runs bareadd for i from 1 to 1000. Delegates returned earlier stay
    /// usable, as the callers keep them in fields of their own.
    /// </summary>
    private BaseAction Loop(string body)
    {
        _env.DoString($"target.Loop = function() {LoopHead}{body} end end");
        return _target.Loop!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _raw.Dispose();
        // The list is static and outlives this instance; clearing it lets a later Setup start
        // again at index 0 and releases the targets.
        RawObjects.Clear();
    }

    /// <summary>
    /// Follows the index in the userdata back to the managed object. The value at idx must be a
    /// userdata made by PushRaw.
    /// </summary>
    private static BenchTarget RawSelf(KeraLua.Lua l, int idx) => (BenchTarget)RawObjects[Marshal.ReadInt32(l.ToUserData(idx))];

    /// <summary>
    /// As with every Lua C function here, the returned number tells Lua how many values on top of
    /// the stack are results.
    /// </summary>
    private static int RawAdd(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        l.PushInteger(l.ToInteger(1) + 1);
        return 1;
    }

    /// <summary>
    /// The colon call passes the object as argument 1, so the number is argument 2. With Count at
    /// 3, t:AddNumber(5) pushes 8.
    /// </summary>
    private static int RawAddNumber(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        l.PushInteger(RawSelf(l, 1).AddNumber((int)l.ToInteger(2)));
        return 1;
    }

    private static int RawTakeString(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        // Passing false reads the string directly, without trying a __tostring metamethod.
        l.PushInteger(RawSelf(l, 1).TakeString(l.ToString(2, false)));
        return 1;
    }

    private static int RawTakeObject(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        // Both the receiver and the argument are userdata, so this case pays for two lookups in
        // RawObjects.
        l.PushBoolean(RawSelf(l, 1).TakeObject(RawSelf(l, 2)));
        return 1;
    }

    // Upvalue 1 is the method table.
    private static int RawIndex(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        // RawGet replaces the key on top of the stack with the value found, so it works on a copy
        // and the key stays at 2 for the switch below.
        l.PushCopy(2);
        if (l.RawGet(KeraLua.Lua.UpValueIndex(1)) != LuaType.Nil) return 1;
        // Drops the nil of the failed lookup. Count and Label always come this way, paying for the
        // table miss before the switch.
        l.Pop(1);
        BenchTarget self = RawSelf(l, 1);
        switch (l.ToString(2, false))
        {
            case "Count": l.PushInteger(self.Count); return 1;
            case "Label": l.PushString(self.Label); return 1;
            // No results reads as nil in Lua, as for a missing key in a table.
            default: return 0;
        }
    }

    private static int BareAdd(IntPtr L)
    {
        LuaMarshal.PushInt64(L, LuaMarshal.ToInt64(L, 1) + 1);
        return 1;
    }

    /// <summary>
    /// Looks the loop up by name once per invocation, a cost shared by its 1,000 calls. PCall takes
    /// no arguments, keeps no results and removes the function from the stack.
    /// </summary>
    private void RawLoop(string function)
    {
        _raw.GetGlobal(function);
        _raw.PCall(0, 0, 0);
    }

    [BenchmarkCategory("function"), Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua global function, number")]
    public void RawKeraLua() => RawLoop("rawloop");

    [BenchmarkCategory("function"), Benchmark(OperationsPerInvoke = Calls, Description = "binding-layer function, no object")]
    public void BareFunction() => _bareFunction!();

    [BenchmarkCategory("number"), Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua t:AddNumber(i)")]
    public void RawMethodNumber() => RawLoop("rawnumber");

    [BenchmarkCategory("number"), Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua t:AddNumber(i), methods only")]
    public void RawMethodNumberMethodsOnly() => RawLoop("mrawnumber");

    [BenchmarkCategory("number"), Benchmark(OperationsPerInvoke = Calls, Description = "method, number argument")]
    public void MethodNumber() => _methodNumber!();

    [BenchmarkCategory("string"), Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua t:TakeString('abc')")]
    public void RawMethodString() => RawLoop("rawstring");

    [BenchmarkCategory("string"), Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua t:TakeString('abc'), methods only")]
    public void RawMethodStringMethodsOnly() => RawLoop("mrawstring");

    [BenchmarkCategory("string"), Benchmark(OperationsPerInvoke = Calls, Description = "method, string argument")]
    public void MethodString() => _methodString!();

    [BenchmarkCategory("object"), Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua t:TakeObject(o)")]
    public void RawMethodObject() => RawLoop("rawobject");

    [BenchmarkCategory("object"), Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua t:TakeObject(o), methods only")]
    public void RawMethodObjectMethodsOnly() => RawLoop("mrawobject");

    [BenchmarkCategory("object"), Benchmark(OperationsPerInvoke = Calls, Description = "method, object argument")]
    public void MethodObject() => _methodObject!();

    [BenchmarkCategory("property"), Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua __index, t.Count")]
    public void RawPropertyGet() => RawLoop("rawproperty");

    [BenchmarkCategory("property"), Benchmark(OperationsPerInvoke = Calls, Description = "property get")]
    public void PropertyGet() => _propertyGet!();

    [BenchmarkCategory("field"), Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua __index, t.Label")]
    public void RawFieldGet() => RawLoop("rawfield");

    [BenchmarkCategory("field"), Benchmark(OperationsPerInvoke = Calls, Description = "field get (string)")]
    public void FieldGet() => _fieldGet!();

    /// <summary>
    /// The loop is in C# because the crossing measured here goes from managed code into Lua. The
    /// function has to be pushed before its arguments, and afresh each time, as PCall consumes all
    /// three values.
    /// </summary>
    [BenchmarkCategory("callback"), Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua pcall, string and number")]
    public void RawCallback()
    {
        for (int i = 0; i < Calls; i++)
        {
            _raw.GetGlobal("rawcallback");
            _raw.PushString("abc");
            _raw.PushInteger(i);
            _raw.PCall(2, 0, 0);
        }
    }

    [BenchmarkCategory("callback"), Benchmark(OperationsPerInvoke = Calls, Description = "C#→Lua callback, two arguments")]
    public void Callback()
    {
        // The delegate is read once, outside the loop, so only its invocation is repeated.
        BaseAction<string, int> cb = _target.Callback!;
        for (int i = 0; i < Calls; i++) cb("abc", i);
    }

    [BenchmarkCategory("body"), Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua pcall, 32-byte body")]
    public void RawBodyCall()
    {
        foreach (byte[] body in _bodies)
        {
            _raw.GetGlobal("rawbody");
            // Pushes the bytes as a Lua string, which is what string.byte in rawbody reads.
            _raw.PushBuffer(body);
            _raw.PCall(1, 0, 0);
        }
    }

    [BenchmarkCategory("body"), Benchmark(OperationsPerInvoke = Calls, Description = "C#→Lua callback, 32-byte body")]
    public void BodyCallback()
    {
        BaseAction<byte[]?> cb = _target.BodyCallback!;
        // The handler also applies string.byte to its argument, so the binding layer has to turn
        // each array into a Lua string, matching the work of the raw baseline.
        foreach (byte[] body in _bodies) cb(body);
    }
}
