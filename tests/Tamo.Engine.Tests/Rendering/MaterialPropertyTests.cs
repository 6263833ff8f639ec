/*
 * Tests per-view property overrides, choosing a shader by name, and loading render textures from a
 * bundle. For the overrides, two views share one material and a rendered frame shows which
 * material each draw item ended up with. The bundle test writes an archive in memory and loads
 * from that, so it needs no file on disk.
 */
using System.Numerics;
using System.Text;
using Tamo.Engine.Tests.Core;

namespace Tamo.Engine.Tests.Rendering;

public sealed class MaterialPropertyTests : EngineTest
{
    [Fact]
    public void A_views_properties_override_its_shared_material_for_it_alone()
    {
        var shared = new Material(ShaderKind.Unlit, "shared") { Color = Color.Red };
        shared.SetFloat("_Ratio", 0.5f);
        var texture = new Texture(2, 2, null, "rt");
        var camera = new Node("camera").AddComponent<Camera>();
        camera.Node.LocalPosition = new Vector3(0, 0, -10);
        MeshView View(string name)
        {
            var v = new Node(name).AddComponent<MeshView>();
            v.Mesh = MeshPrimitives.Cube();
            v.Material = shared;
            return v;
        }
        var plain = View("plain");
        var masked = View("masked");
        // Only this view gets overrides. _Ratio is left out so that the check below can show it
        // still comes from the shared material.
        masked.Properties.SetTexture("_MainTex", texture);
        masked.Properties.SetFloat("_HParam", 0.25f);
        masked.Properties.SetColor("_Color", Color.Blue);

        Frames(1);
        var drawn = RenderFrame.CameraLists[0].Items.Select(i => i.Material!).ToList();
        Assert.Contains(shared, drawn);
        // A material other than the shared one must come from the masked view, and exactly one is
        // allowed.
        var own = Assert.Single(drawn, m => !ReferenceEquals(m, shared));
        Assert.Equal((texture, Color.Blue, 0.25f, 0.5f), (own.MainTexture, own.Color, own.GetFloat("_HParam"), own.GetFloat("_Ratio")));
        // The overrides must not leak back: the shared material stays red, has no texture and has
        // not gained _HParam.
        Assert.Equal((null, Color.Red, false), (shared.MainTexture, shared.Color, shared.HasProperty("_HParam")));
        Assert.Same(shared, plain.DrawnMaterial);
    }

    [Fact]
    public void Shaders_are_chosen_by_name_and_an_unknown_name_changes_nothing()
    {
        var m = new Material(ShaderKind.Lit) { ShaderName = "Unlit/Color" };
        Assert.Equal(ShaderKind.Unlit, m.Shader);
        Assert.Throws<ArgumentException>(() => m.ShaderName = "No/Such");
        Assert.Equal(ShaderKind.Unlit, m.Shader);
        ShaderNames.Register("Effect/Glow", ShaderKind.SpriteAdditive);
        m.ShaderName = "Effect/Glow";
        // The getter gives the name that belongs to the shader kind, not the registered alias that
        // was assigned.
        Assert.Equal(("Tamo/SpriteAdditive", ShaderKind.SpriteAdditive), (m.ShaderName, m.Shader));
        m.SetTexture("_MainTex", Texture.White);
        Assert.Same(Texture.White, m.MainTexture);
        Assert.Throws<ArgumentException>(() => m.SetFloat("", 1f));
    }

    /// <summary>
    /// A width of -1 marks settings that must load as null. The first row leaves out depthBits and
    /// gets 24.
    /// </summary>
    [Theory]
    [InlineData("{\"width\": 512, \"height\": 256}", 512, 256, 24)]
    [InlineData("{\"width\": 64, \"height\": 64, \"depthBits\": 0}", 64, 64, 0)]
    [InlineData("{\"width\": 0, \"height\": 64}", -1, 0, 0)]
    [InlineData("{\"width\": 100000, \"height\": 64}", -1, 0, 0)]
    [InlineData("{\"width\": 64, \"height\": 64, \"depthBits\": 7}", -1, 0, 0)]
    [InlineData("not json", -1, 0, 0)]
    public void Render_textures_load_by_name_from_bundles(string settings, int width, int height, int depth)
    {
        var w = new BundleArchiveWriter();
        w.Add("assets/bundle/effect/render_texture.rendertexture", BundleEntryType.RenderTexture, Encoding.UTF8.GetBytes(settings));
        var bundle = Bundle.LoadFromMemory(w.ToArray(), "effect")!;
        var rt = bundle.LoadAsset<RenderTexture>("assets/bundle/effect/render_texture.rendertexture");
        if (width < 0)
        {
            Assert.Null(rt);
            return;
        }
        Assert.NotNull(rt);
        // The name is the file name without folder or extension.
        Assert.Equal(("render_texture", width, height, depth), (rt.Name, rt.Width, rt.Height, rt.DepthBits));
    }
}
