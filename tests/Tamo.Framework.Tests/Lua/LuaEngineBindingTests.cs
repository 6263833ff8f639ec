/*
 * Runs short Lua chunks against the engine's types and compares the first result, which the
 * inherited Run returns, with an expected value or a managed object. Env.SetGlobal hands managed
 * objects to Lua, and globals set by one chunk, such as clicks, are read by later chunks because a
 * test keeps one environment. The base class gives each case its own engine scope, log capture and
 * environment, as xUnit builds a new instance per case.
 */
using Tamo.Engine;
using Tamo.Framework;
using Tamo.Framework.Tests.Startup;

namespace Tamo.Framework.Tests.Lua;

/// <summary>The engine's scene, maths, time, input and screen types as the scripts see them.</summary>
public sealed class LuaEngineBindingTests : LuaScriptTest
{

    /// <summary>
    /// Results are compared as text, so a float shows its fraction: a child at local X 1 under a
    /// parent scaled by 2 gives "2.0", not "2". The "b1" row joins the found child's name with a
    /// child count of 1. The first TimeScale row expects 1.0 whatever the order of the rows, so the
    /// 0.5 set by the other must not outlive its case.
    /// </summary>
    [Theory]
    [InlineData("local n = Node('hero') return n.Name", "hero")]
    [InlineData("local n = Node('a') local c = Node('b', n) return n:Find('b').Name .. n.ChildCount", "b1")]
    [InlineData("local n = Node('a') n.LocalPosition = Vector3(1, 2, 3) return tostring(n.Position.Y)", "2.0")]
    [InlineData("local p = Node('p') p.LocalScale = Vector3(2, 2, 2) local c = Node('c', p) c.LocalPosition = Vector3(1, 0, 0) return tostring(c.Position.X)", "2.0")]
    [InlineData("local n = Node('n') n.LocalEulerAngles = Vector3(0, 90, 0) return string.format('%.1f', n.EulerAngles.Y)", "90.0")]
    [InlineData("local n = Node('n') n:SetActive(false) return tostring(n.ActiveSelf)", "false")]
    [InlineData("local n = Node('n') local c = n:AddComponent(CSDKEnter) return tostring(n:GetComponent(CSDKEnter) == c)", "true")]
    [InlineData("local n = Node('n') n:AddComponent('CLua') return tostring(n:GetComponent(CLua) ~= nil)", "true")]
    [InlineData("return tostring(Clock.TimeScale)", "1.0")]
    [InlineData("Clock.TimeScale = 0.5 return tostring(Clock.TimeScale)", "0.5")]
    [InlineData("return tostring(InputState.GetKey(Key.Escape))", "false")]
    [InlineData("return tostring(Display.Width > 0)", "true")]
    [InlineData("local c = Color(1, 0.5, 0, 1) return tostring(c.G)", "0.5")]
    [InlineData("return tostring(Quaternion.Identity.W)", "1.0")]
    [InlineData("return tostring((Vector3.UnitX - Vector3.UnitY).Y)", "-1.0")]
    [InlineData("return tostring(Vector3(3, 4, 0):Length())", "5.0")]
    public void Scripts_reach_scene_objects_transforms_components_and_engine_state(string code, string expected) =>
        Assert.Equal(expected, Run(code));

    [Fact]
    public void Scripts_build_shapes_and_bodies_and_cast_rays_with_layer_masks()
    {
        // The floor box is 1 high and centred at Y -0.5, so its top lies at Y 0, and it reaches
        // from -10 to 10 in X and Z. The ball spans only half a unit around X 0, so rays cast down
        // at X 4 pass it by.
        Run("""
            local floor = Node('floor')
            floor.Layer = 9
            floor.Position = Vector3(0, -0.5, 0)
            floor:AddComponent(BoxShape).Size = Vector3(20, 1, 20)
            local ball = Node('ball')
            ball.Position = Vector3(0, 3, 0)
            ball:AddComponent(SphereShape).Radius = 0.5
            ball:AddComponent(PhysicsBody).Motion = BodyMotion.Kinematic
            """);

        // Starting at Y 5 and going down, the ray meets the floor's top after 5 units, inside its
        // reach of 12, and the normal there points up.
        Assert.Equal("true floor 5.0 1.0", Run("""
            -- The out parameter keeps its slot (nil), so the reach and the mask line up behind it.
            local ok, hit = PhysicsWorld.CastRay(Vector3(4, 5, 0), Vector3(0, -1, 0), nil, 12, Layers.MaskOf(9))
            return tostring(ok) .. ' ' .. hit.Node.Name .. ' ' .. tostring(hit.Distance) .. ' ' .. tostring(hit.Normal.Y)
            """));
        // The same ray with a mask for layer 3 must miss, since the floor is on layer 9.
        Assert.Equal("false", Run("local ok = PhysicsWorld.CastRay(Vector3(4, 5, 0), Vector3(0, -1, 0), nil, 12, Layers.MaskOf(3)) return tostring(ok)"));
        // A reach of 4 ends at Y 1, one unit above the floor.
        Assert.Equal("false", Run("local ok = PhysicsWorld.CastRay(Vector3(4, 5, 0), Vector3(0, -1, 0), nil, 4) return tostring(ok)"));
        // The search sphere covers Y 2 to 4, which leaves the floor out, so the first result, at
        // index 1 as in Lua tables, can only be the ball.
        Assert.Equal("ball", Run("return PhysicsWorld.FindInSphere(Vector3(0, 3, 0), 1)[1].Node.Name"));
    }

    [Fact]
    public void Components_found_by_type_are_the_same_objects_managed_code_sees()
    {
        var node = new Node("CRoot");
        var lua = node.AddComponent<CLua>();
        Env.SetGlobal("root", node);
        // Same compares references: a wrapper or copy coming back from Lua would fail here even if
        // its contents were equal.
        Assert.Same(lua, Run("return root:GetComponent(CLua)"));
        Run("root:GetComponent(CLua).GCSpace = 3");
        Assert.Equal(3f, lua.GCSpace);
        Assert.Same(node, Run("return Node.FindByName('CRoot')"));
    }

    [Fact]
    public void Lua_functions_hooked_to_control_events_run_with_the_value_and_a_failing_one_spares_the_rest()
    {
        var button = new Node("button").AddComponent<UiButton>();
        var slider = new Node("slider").AddComponent<UiSlider>();
        Env.SetGlobal("button", button);
        Env.SetGlobal("slider", slider);
        // The failing listener is added first on purpose of order: the count can only rise if its
        // error does not stop the listener after it.
        Run("""
            clicks, values = 0, {}
            button.Click:AddListener(function() error('first listener fails') end)
            button.Click:AddListener(function() clicks = clicks + 1 end)
            slider.ValueChanged:AddListener(function(v) values[#values + 1] = v end)
            """);

        button.Click.Invoke();
        button.Click.Invoke();
        slider.Value = 0.25f;
        // This moves the slider without raising ValueChanged, so 0.5 must be absent from the
        // values Lua collects.
        slider.SetValueWithoutNotify(0.5f);
        slider.Value = 0.75f;

        // Lua integers come back as long, hence 2L; an int 2 would not be equal once boxed.
        Assert.Equal(2L, Run("return clicks"));
        Assert.Equal("0.25 0.75", Run("return table.concat(values, ' ')"));
        // One error is logged per click, so two clicks leave two entries.
        Assert.Equal(2, Log.Errors.Count(e => e.Contains("first listener fails")));
        Run("button.Click:RemoveAllListeners()");
        button.Click.Invoke();
        Assert.Equal(2L, Run("return clicks"));
    }
}
