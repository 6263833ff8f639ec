/*
 * Exercises the binding between C# and Lua in both directions. Fixture classes are exposed by
 * type, a fresh environment is made for each test, and scripts then call members by name or
 * install functions in delegate fields that C# invokes. The tests cover conversion, overload
 * choice, error messages, compilation on first call or ahead of time, calls from other threads,
 * and object identity. Bindings and compiled state are reached through static classes, so they are
 * not tied to one test's environment.
 */
using System.Numerics;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Lua;

/// <summary>
/// Offers one member for each kind of conversion the scripts below try: constants, properties,
/// struct fields, delegates, overloads, arrays, dictionaries, out and optional parameters, enums.
/// </summary>
public sealed class BindingFixture
{
    public static int Created;
    public const int Limit = 7;
    public string Name = "first";
    public int Count { get; set; }
    /// <summary>
    /// Vector3 is a struct, so reading this field gives Lua a copy; changing the copy leaves the
    /// field alone until it is assigned back.
    /// </summary>
    public Vector3 Place;
    public BaseAction<string, int>? OnChanged;
    public BaseFunc<int, string>? Format;
    public BindingFixture? Next;

    /// <summary>
    /// The constructor with a name chains here, so a new fixture adds one to Created whichever
    /// overload is chosen.
    /// </summary>
    public BindingFixture() => Created++;
    public BindingFixture(string name) : this() => Name = name;

    /// <summary>
    /// Three overloads that differ in their argument alone: none, a number or a string. A Lua table
    /// fits none of them, which the error cases rely on.
    /// </summary>
    public string Describe() => $"{Name}:{Count}";
    public string Describe(int times) => string.Concat(Enumerable.Repeat(Name, times));
    public string Describe(string prefix) => prefix + Name;
    public double Half(double v) => v / 2;
    public int Sum(int[] values) => values.Sum();
    public string[] Split(string text) => text.Split(',');
    public int Keys(Dictionary<string, string> map) => map.Count;
    /// <summary>
    /// Lua receives the return value first and the out value after it, so '42' gives true and 42.
    /// </summary>
    public bool TryParse(string text, out int value) => int.TryParse(text, out value);
    public string Optional(string a, string b = "dflt") => a + b;
    public static string Shout(string s) => s.ToUpperInvariant();
    public MessageEventType Kind(MessageEventType t) => t;
    /// <summary>
    /// Passes the text and its length, so 'hello' arrives with 5; with no callback installed
    /// nothing happens.
    /// </summary>
    public void Raise(string text) => OnChanged?.Invoke(text, text.Length);
    public void Fail() => throw new InvalidOperationException("fixture failed");
}

/// <summary>
/// Needs a class of its own: compile state belongs to the type's members, so a call from another
/// test would spoil the check that they start uncompiled.
/// </summary>
public sealed class LazyBindingFixture
{
    public int Factor { get; set; } = 2;
    public int Times(int v) => v * Factor;
    public string Name() => "lazy";
    public static int Add(int a, int b) => a + b;
}

/// <summary>
/// Separate from the other fixtures so that its members become compiled through Prepare and not
/// through an earlier script call.
/// </summary>
public sealed class PreparedBindingFixture
{
    public string Tag { get; set; } = "ready";
    public int Twice(int v) => v * 2;
    public static string Join(string a, string b) => a + b;
}

public sealed class LuaBindingTests : IDisposable
{
    private readonly LuaLog _log = new();
    private readonly LuaEnv _env;

    /// <summary>
    /// xUnit creates the class anew for each test, so these types are added repeatedly and Add must
    /// accept one it already has.
    /// </summary>
    public LuaBindingTests()
    {
        LuaExposure.Add(typeof(BindingFixture));
        LuaExposure.Add(typeof(LazyBindingFixture));
        LuaExposure.Add(typeof(PreparedBindingFixture));
        _env = new LuaEnv();
    }

    public void Dispose()
    {
        // Closed in reverse order of creation, so the log is still there while the environment
        // shuts down.
        _env.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Gives the first returned value, or null when the script returns nothing; further results are
    /// dropped.
    /// </summary>
    private object? Run(string code) => _env.DoString(code).FirstOrDefault();

    [Fact]
    public void A_bound_type_compiles_each_member_on_its_first_call_only()
    {
        // The global keeps the object for the later chunks, and making it is the one call so far,
        // which is why the constructor alone is compiled.
        Run("fixture = LazyBindingFixture()");
        var binding = LuaBindings.For(typeof(LazyBindingFixture));
        // The binding maps member names to integer ids, with separate tables for instance methods,
        // static methods and setters; IsCompiled takes such an id.
        int times = binding.Methods["Times"], setter = binding.Setters["Factor"], add = binding.StaticMethods["Add"], name = binding.Methods["Name"];
        // Binding the type registered its members without compiling them; the constructor was compiled by its call.
        Assert.True(LuaFunctions.IsCompiled(binding.Constructor));
        Assert.All([times, setter, add, name], id => Assert.False(LuaFunctions.IsCompiled(id)));
        Assert.Equal(8L, Run("return fixture:Times(4)"));
        Assert.True(LuaFunctions.IsCompiled(times));
        // Factor starts at 2, so the call before gave 4 * 2 = 8; after the setter runs it gives 4
        // * 3 = 12.
        Assert.Equal(12L, Run("fixture.Factor = 3 return fixture:Times(4)"));
        Assert.Equal(5L, Run("return LazyBindingFixture.Add(2, 3)"));
        Assert.True(LuaFunctions.IsCompiled(setter) && LuaFunctions.IsCompiled(add));
        // Name was never called, which shows that compiling its neighbours does not compile the
        // whole type.
        Assert.False(LuaFunctions.IsCompiled(name));
    }

    [Fact]
    public void A_prepared_type_is_compiled_off_the_main_thread_before_a_script_calls_it()
    {
        // An unknown name yields a warning and must not stop the known type from being prepared.
        LuaBindings.Prepare(["PreparedBindingFixture", "NoSuchScriptType"]);
        Assert.Contains(_log.Warnings, w => w.Contains("NoSuchScriptType"));
        var binding = LuaBindings.For(typeof(PreparedBindingFixture));
        int[] ids = [binding.Constructor, binding.Getters["Tag"], binding.Setters["Tag"], binding.Methods["Twice"], binding.StaticMethods["Join"]];
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Compilation runs in the background, so the test polls with a 20 s limit. No script may
        // touch the type before this loop ends, or the call itself would compile a member.
        while (!ids.All(LuaFunctions.IsCompiled))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the prepared members were not compiled");
            Thread.Sleep(5);
        }
        // Tag 'ready', Twice(2) = 4 and Join giving 'ab' concatenate to the expected text.
        Assert.Equal("ready4ab", Run("local f = PreparedBindingFixture() return f.Tag .. f:Twice(2) .. PreparedBindingFixture.Join('a', 'b')"));
    }

    /// <summary>
    /// Most rows wrap the result in tostring or concatenate, because the comparison is with a
    /// string and a bare number would come back as a numeric type. Floats print with a fraction,
    /// hence '9.0' for a Vector3 sum but '7' for an int constant. Arrays turned into tables count
    /// from 1: splitting 'a,b,c' gives length 3, t[1] 'a' and t[3] 'c', so '3ac'. The Place row
    /// prints 7.0 for the changed copy and 2.0 for the untouched field.
    /// </summary>
    [Theory]
    [InlineData("return BindingFixture('a'):Describe()", "a:0")]
    [InlineData("return BindingFixture('ab'):Describe(2)", "abab")]
    [InlineData("return BindingFixture('b'):Describe('x-')", "x-b")]
    [InlineData("local f = BindingFixture() f.Count = 5 f.Name = 'n' return f:Describe()", "n:5")]
    [InlineData("return BindingFixture.Shout('hi')", "HI")]
    [InlineData("return tostring(BindingFixture.Limit)", "7")]
    [InlineData("return tostring(BindingFixture():Half(3))", "1.5")]
    [InlineData("return tostring(BindingFixture():Sum({1, 2, 3}))", "6")]
    [InlineData("return tostring(BindingFixture():Keys({a = '1', b = '2'}))", "2")]
    [InlineData("local t = BindingFixture():Split('a,b,c') return #t .. t[1] .. t[3]", "3ac")]
    [InlineData("local ok, v = BindingFixture():TryParse('42') return tostring(ok) .. v", "true42")]
    [InlineData("return BindingFixture():Optional('a')", "adflt")]
    [InlineData("return BindingFixture():Optional('a', 'b')", "ab")]
    [InlineData("return tostring(BindingFixture():Kind('MAIN'))", "2")]
    [InlineData("return tostring(BindingFixture():Kind(MessageEventType.MAIN_DIRECT))", "3")]
    [InlineData("return MessageEventType[1]", "NET")]
    [InlineData("return tostring(CModuleManager.HasInstance)", "false")]
    [InlineData("local f = BindingFixture() f.Next = f return tostring(f.Next == f)", "true")]
    [InlineData("local v = Vector3(1, 2, 3) + Vector3(1, 1, 1) return tostring(v.X + v.Y + v.Z)", "9.0")]
    [InlineData("local f = BindingFixture() f.Place = Vector3(1, 2, 3) local p = f.Place p.Y = 7 return tostring(p.Y) .. tostring(f.Place.Y)", "7.02.0")]
    [InlineData("return tostring((Vector3(1, 0, 0) * 2).X)", "2.0")]
    // The codec and the content formats live in libraries of their own and stay globals under their names.
    [InlineData("local b = CBytesBuffer(16) CBufferFilter.Writeuint16(b, 513) CBufferFilter.Writestring(b, 'hi') return CBufferFilter.Readuint16(b) .. CBufferFilter.Readstring(b)", "513hi")]
    [InlineData("local b = CBytesBuffer() CBufferFilter.Writenumber(b, 300) return NumberType[CBufferFilter.Readuint8(b)]", "BIT_2")]
    [InlineData("local r = FileVersionData() r:Unserial('ui;2;ab;10;x;1') return r:Serial()", "ui;2;ab;10;x;1")]
    [InlineData("return CVersionFile().VersionFileName", "AssetVersion.byte")]
    [InlineData("return '[' .. GameConfig.Instance:GetValue('no section', 'no key') .. ']'", "[]")]
    [InlineData("return tostring(BufferCodec)", "nil")] // the codec's typed face is for C# code only
    public void Lua_reaches_members_by_their_own_names(string code, string expected) => Assert.Equal(expected, Run(code));

    /// <summary>
    /// Fragments are matched inside the message, not as its whole. A colon call passes the object
    /// as argument 1, so the bad value given to Half is reported as argument 2.
    /// </summary>
    [Theory]
    [InlineData("BindingFixture():Fail()", "fixture failed")]
    [InlineData("BindingFixture():Nope()", "'BindingFixture' has no member 'Nope'")]
    [InlineData("BindingFixture():Half('x')", "bad argument #2 (number expected, got string)")]
    [InlineData("BindingFixture():Describe({})", "no overload of BindingFixture.Describe")]
    [InlineData("BindingFixture().Describe()", "use ':'")]
    [InlineData("BindingFixture():Kind('LOUD')", "'LOUD' is not a name of MessageEventType")]
    [InlineData("local f = BindingFixture() f.Limit = 3", "no writable member 'Limit'")]
    public void Bad_calls_raise_lua_errors_with_a_clear_message(string code, string fragment)
    {
        var e = Assert.Throws<LuaScriptException>(() => _env.DoString(code));
        Assert.Contains(fragment, e.Message);
        Assert.Contains("stack traceback", e.Message);
        // The environment must stay usable after an error. Lua integers arrive as long; another
        // type would turn into 0 and fail the comparison.
        Assert.Equal(2, Run("return 1 + 1") is long n ? n : 0);
    }

    [Fact]
    public void Lua_functions_installed_in_callbacks_are_called_from_managed_code()
    {
        var fixture = new BindingFixture();
        _env.SetGlobal("fixture", fixture);
        _env.DoString("""
            seen = {}
            fixture.OnChanged = function(text, n) seen[#seen + 1] = text .. '=' .. n end
            fixture.Format = function(n) return 'n' .. n end
            """);
        // The direct call supplies 3 itself, while Raise works out 5 from the length of 'hello';
        // both go through the same Lua function.
        fixture.OnChanged!("abc", 3);
        fixture.Raise("hello");
        Assert.Equal("abc=3,hello=5", Run("return table.concat(seen, ',')"));
        Assert.Equal("n12", fixture.Format!(12));
    }

    [Fact]
    public void An_error_in_a_lua_callback_is_logged_with_message_and_traceback_and_the_caller_goes_on()
    {
        var fixture = new BindingFixture();
        _env.SetGlobal("fixture", fixture);
        _env.DoString("""
            local function deep(text) error('broken ' .. text) end
            fixture.OnChanged = function(text) deep(text) end
            fixture.Format = function(n) error('no format') end
            """);
        // Neither call throws into C#: the error is logged, and a callback with a result gives
        // null instead.
        fixture.Raise("x");
        Assert.Null(fixture.Format!(1));
        // One entry per failed call, in the order of the calls, which the indexes below depend on.
        Assert.Equal(2, _log.Errors.Count);
        Assert.Contains("broken x", _log.Errors[0]);
        Assert.Contains("stack traceback", _log.Errors[0]);
        // The local function's name must show in the traceback, so the log leads to the place of
        // the error and not just to the callback.
        Assert.Contains("deep", _log.Errors[0]);
        Assert.Contains("no format", _log.Errors[1]);
        Assert.Equal("ok", Run("return 'ok'"));
    }

    [Fact]
    public void Callbacks_read_back_from_fields_are_callable_from_lua()
    {
        var fixture = new BindingFixture();
        var got = new List<string>();
        // Here the delegate is a C# one; Lua reads it from the field and calls it like a function,
        // so 'lua' and 2 are recorded as 'lua2'.
        fixture.OnChanged = (text, n) => got.Add(text + n);
        _env.SetGlobal("fixture", fixture);
        _env.DoString("fixture.OnChanged('lua', 2) GameDebug.Log('logged from lua')");
        Assert.Equal(["lua2"], got);
        Assert.Contains("logged from lua", _log.Info);
    }

    [Fact]
    public void A_lua_callback_called_from_another_thread_runs_on_the_main_thread_with_its_arguments()
    {
        var fixture = new BindingFixture();
        _env.SetGlobal("fixture", fixture);
        _env.DoString("calls = {} fixture.OnChanged = function(text, n) calls[#calls + 1] = text .. n end");
        var worker = new Thread(() => { fixture.Raise("x"); fixture.Raise("yz"); });
        worker.Start();
        // Joining first proves that the worker does not wait for Lua: both calls return although
        // the main thread has run nothing yet.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(0L, Run("return #calls"));
        // Runs the queued calls on this thread, in order and with their own arguments, giving 'x1'
        // and then 'yz2'.
        _env.RunPosted();
        Assert.Equal("x1,yz2", Run("return table.concat(calls, ',')"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_lua_function_that_must_return_a_value_to_another_thread_is_refused_once()
    {
        var fixture = new BindingFixture();
        _env.SetGlobal("fixture", fixture);
        _env.DoString("fixture.Format = function(n) return 'n' .. n end");
        string?[] results = new string?[2];
        // Format needs an answer at once, so it cannot be queued like OnChanged; from the worker
        // both calls give null.
        var worker = new Thread(() => { results[0] = fixture.Format!(1); results[1] = fixture.Format!(2); });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.All(results, r => Assert.Null(r));
        // Two refused calls leave one log entry, so a callback called often does not flood the
        // log.
        Assert.Single(_log.Errors, e => e.Contains("waits for its result"));
        // The refusal concerns the calling thread, not the function: on the main thread it still
        // answers.
        Assert.Equal("n3", fixture.Format!(3));
    }

    /// <summary>
    /// A dot call leaves the object out, so the first argument lands in its place. The rows cover
    /// no argument, a number, a string, a struct method, and an object of the wrong class.
    /// </summary>
    [Theory]
    [InlineData("BindingFixture().Describe()", "BindingFixture.Describe")]
    [InlineData("BindingFixture().Half(2)", "BindingFixture.Half")]
    [InlineData("BindingFixture().Raise('x')", "BindingFixture.Raise")]
    [InlineData("local f = BindingFixture() f.Describe(2)", "BindingFixture.Describe")]
    [InlineData("Vector3(3, 4, 0).Length()", "Vector3.Length")]
    [InlineData("local a = BindingFixture() local b = Node('n') a.Sum(b, {1})", "BindingFixture.Sum")]
    public void Calling_a_method_with_a_dot_is_reported_as_such(string code, string method)
    {
        var e = Assert.Throws<LuaScriptException>(() => Run(code));
        Assert.Contains($"calling {method} without its object (use ':' for methods", e.Message);
    }

    [Fact]
    public void Every_exposed_framework_and_engine_type_binds_and_is_found_by_name()
    {
        var failures = new List<string>();
        // Generic definitions and nested types are left out; the rest are looked up by short name,
        // without their namespace.
        var types = LuaExposure.Ours.SelectMany(a => a.GetExportedTypes()).Concat(typeof(Tamo.Engine.Node).Assembly.GetExportedTypes())
            .Where(t => !t.IsGenericTypeDefinition && !t.IsNested && LuaExposure.IsExposed(t));
        foreach (Type t in types)
        {
            try
            {
                _env.DoString($"assert({t.Name}, 'not found') return {t.Name}");
            }
            catch (Exception e)
            {
                // Failures are collected, not thrown, so a single run names all the types that
                // fail.
                failures.Add($"{t.FullName}: {e.Message}");
            }
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void Instances_of_the_framework_generic_classes_are_reachable()
    {
        // The sweep over exported types skips generic definitions, so a closed generic instance
        // gets its own check here.
        _env.SetGlobal("pool", new CObjectPool<UIEventData>(0));
        Assert.Equal("15.0", Run("return tostring(pool.flReleaseSpaceTime)"));
    }

    [Fact]
    public void Objects_keep_their_identity_across_the_boundary()
    {
        var fixture = new BindingFixture();
        _env.SetGlobal("a", fixture);
        _env.SetGlobal("b", fixture);
        // rawequal bypasses metamethods, so both globals must hold the very same Lua value, not
        // two wrappers that compare as equal.
        Assert.Equal(true, Run("return rawequal(a, b)"));
        Assert.Same(fixture, Run("return a"));
        Assert.Same(fixture, _env.GetGlobal("b"));
    }

    [Fact]
    public void Tables_and_functions_passed_as_objects_come_back_as_the_same_values()
    {
        var dispatch = new CEventDispatch();
        _env.SetGlobal("dispatch", dispatch);
        // The table crosses into C# as a plain object and comes back to the handler. If the
        // handler did not run, same would stay nil and the final check would fail.
        _env.DoString("""
            payload = { 1, 2 }
            dispatch.NetEventDeletage = function(name, data) same = rawequal(data, payload) end
            dispatch:PassToNetDelay('E', payload)
            """);
        dispatch.Update();
        Assert.Equal(true, Run("return same"));
    }
}
