using BenchmarkDotNet.Attributes;
using KeraLua;
using Tamo.Framework;

namespace Tamo.Bench.Lua;

public sealed class BenchTarget
{
    public int Count { get; set; } = 3;
    public string Label = "label";
    public BaseAction<string, int>? Callback;
    public BaseAction<byte[]?>? BodyCallback;
    public BaseAction? Loop;

    public int AddNumber(int v) => v + Count;
    public int TakeString(string s) => s.Length;
    public bool TakeObject(BenchTarget? other) => other != null;
}

/// <summary>
/// The cost of one crossing between Lua and managed code, per call (each invocation runs a Lua loop
/// of <see cref="Calls"/> calls). The baseline is a managed C function registered through KeraLua.
/// </summary>
[MemoryDiagnoser]
public class LuaBoundaryBench
{
    private const int Calls = 1000;
    private const string LoopHead = "local t, o = target, other for i = 1, 1000 do ";

    // KeraLua marshals this delegate for native code: it must stay referenced for the state's lifetime.
    private static readonly LuaFunction RawFunction = RawAdd;

    private KeraLua.Lua _raw = null!;
    private LuaEnv _env = null!;
    private BenchTarget _target = null!;
    private readonly byte[][] _bodies = new byte[Calls][];
    private BaseAction? _bareFunction, _methodNumber, _methodString, _methodObject, _propertyGet, _fieldGet;

    [GlobalSetup]
    public void Setup()
    {
        _raw = new KeraLua.Lua();
        _raw.Register("add", RawFunction);
        _raw.DoString("function rawloop() for i = 1, 1000 do add(i) end end");
        _raw.DoString("n, sum = 0, 0 function rawbody(body) n = n + 1 sum = sum + string.byte(body, 3) end");

        LuaExposure.Add(typeof(BenchTarget));
        _env = new LuaEnv();
        _target = new BenchTarget();
        _env.SetGlobal("target", _target);
        _env.SetGlobal("other", new BenchTarget());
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
        var random = new Random(7);
        for (int i = 0; i < _bodies.Length; i++)
            random.NextBytes(_bodies[i] = new byte[32]);
    }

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
    }

    private static int RawAdd(IntPtr state)
    {
        var l = KeraLua.Lua.FromIntPtr(state);
        l.PushInteger(l.ToInteger(1) + 1);
        return 1;
    }

    private static int BareAdd(IntPtr L)
    {
        LuaMarshal.PushInt64(L, LuaMarshal.ToInt64(L, 1) + 1);
        return 1;
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "binding-layer function, no object")]
    public void BareFunction() => _bareFunction!();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua C function, Lua→C#")]
    public void RawKeraLua()
    {
        _raw.GetGlobal("rawloop");
        _raw.PCall(0, 0, 0);
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "method, number argument")]
    public void MethodNumber() => _methodNumber!();

    [Benchmark(OperationsPerInvoke = Calls, Description = "method, string argument")]
    public void MethodString() => _methodString!();

    [Benchmark(OperationsPerInvoke = Calls, Description = "method, object argument")]
    public void MethodObject() => _methodObject!();

    [Benchmark(OperationsPerInvoke = Calls, Description = "property get")]
    public void PropertyGet() => _propertyGet!();

    [Benchmark(OperationsPerInvoke = Calls, Description = "field get (string)")]
    public void FieldGet() => _fieldGet!();

    [Benchmark(OperationsPerInvoke = Calls, Description = "C#→Lua callback, two arguments")]
    public void Callback()
    {
        BaseAction<string, int> cb = _target.Callback!;
        for (int i = 0; i < Calls; i++) cb("abc", i);
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "C#→Lua callback, 32-byte body")]
    public void BodyCallback()
    {
        BaseAction<byte[]?> cb = _target.BodyCallback!;
        foreach (byte[] body in _bodies) cb(body);
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua pcall, 32-byte body")]
    public void RawBodyCall()
    {
        foreach (byte[] body in _bodies)
        {
            _raw.GetGlobal("rawbody");
            _raw.PushBuffer(body);
            _raw.PCall(1, 0, 0);
        }
    }
}
