/*
 * Checks the data objects that drawing and sound are built from: meshes, textures, sprites and
 * audio clips, plus the Audio and Display state. Most tests build an object in memory, change it
 * or feed it bad input, and then check both the exception and what was left unchanged. No frame is
 * run. Audio and Display are static, so their tests first put them into a known state.
 */
using System.Numerics;

namespace Tamo.Engine.Tests.Rendering;

public class AssetModelTests
{
    /// <summary>
    /// Each row holds a factory, the lowest and the highest corner. The capsule is 2 high with
    /// radius 0.5; the plane is 10 x 10 and flat in y.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, Vector3, Vector3> Primitives => new()
    {
        { "cube", MeshPrimitives.Cube, new Vector3(-0.5f), new Vector3(0.5f) },
        { "sphere", () => MeshPrimitives.Sphere(), new Vector3(-0.5f), new Vector3(0.5f) },
        { "capsule", () => MeshPrimitives.Capsule(), new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f) },
        { "plane", MeshPrimitives.Plane, new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, 5f) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_have_their_size_and_unit_normals_pointing_outwards(string name, Func<Mesh> make, Vector3 min, Vector3 max)
    {
        var mesh = make();
        var (bmin, bmax) = mesh.Bounds();
        Assert.True(Vector3.Distance(min, bmin) < 1e-3f && Vector3.Distance(max, bmax) < 1e-3f, $"{name}: bounds {bmin}..{bmax}");
        Assert.NotNull(mesh.Uvs);
        // The outward check needs the shape to surround its centre. The plane passes through the
        // origin, where the dot product is 0, so it is checked for unit length alone.
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var n = mesh.Normals![i];
            Assert.Equal(1f, n.Length(), 3);
            // Every surface point of these convex shapes has its normal pointing away from the centre.
            Assert.True(name == "plane" || Vector3.Dot(n, mesh.Vertices[i]) > 0f, $"{name}: vertex {i} normal points inwards");
        }
        Assert.True(mesh.TriangleCount > 0);
    }

    /// <summary>
    /// The rows are a count that doesn't divide by 3, an index one past the last vertex, and a
    /// negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "whole number of triangles")]
    [InlineData(new[] { 0, 1, 3 }, "outside its 3 vertices")]
    [InlineData(new[] { 0, -1, 2 }, "outside its 3 vertices")]
    public void Bad_triangles_are_refused_with_the_reason(int[] indices, string reason)
    {
        var mesh = new Mesh("m") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        var e = Assert.Throws<ArgumentException>(() => mesh.SetTriangles(indices));
        Assert.Contains(reason, e.Message);
        // The check comes before anything is stored, so a refused call leaves the mesh without
        // triangles.
        Assert.Empty(mesh.Indices);
    }

    [Fact]
    public void New_vertices_drop_what_no_longer_fits_them()
    {
        var mesh = MeshPrimitives.Cube();
        // A different vertex count makes the per-vertex arrays too short or too long, and old
        // indices may point past the end, so all of them go.
        mesh.Vertices = mesh.Vertices[..4];
        Assert.Null(mesh.Normals);
        Assert.Null(mesh.Uvs);
        Assert.Empty(mesh.Indices); // the cube's triangles point up to vertex 23
        var quad = Mesh.TriangleFan([Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY]);
        quad.SetColors([Color.Red, Color.Red, Color.Red, Color.Red]);
        // Four vertices replace four, so the colours still match one to one and the 6 indices stay
        // valid.
        quad.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY];
        Assert.NotNull(quad.Colors);
        Assert.Equal(6, quad.Indices.Length);
    }

    [Fact]
    public void Triangle_fans_fan_out_from_the_first_vertex()
    {
        var mesh = Mesh.TriangleFan([Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY]);
        // Each vertex after the second adds one triangle with its predecessor and vertex 0, so 4
        // vertices give 2 triangles.
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Indices);
    }

    [Fact]
    public void Texture_pixels_read_back_and_changes_mark_it_for_upload()
    {
        var tex = new Texture(2, 2, name: "t");
        // Comparing this number before and after shows that the pixels changed; the test asks that
        // it differ, not by how much.
        int before = tex.Version;
        tex.SetPixel(1, 0, Color.Red);
        tex.Apply();
        Assert.Equal(Color.Red, tex.GetPixel(1, 0));
        Assert.Equal(Color.Clear, tex.GetPixel(0, 1));
        Assert.NotEqual(before, tex.Version);
        // Valid columns are 0 and 1 at width 2, so x = 2 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => tex.GetPixel(2, 0));
        Assert.Throws<ArgumentException>(() => tex.SetPixels(new byte[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(Texture.MaxSize + 1, 1));
    }

    /// <summary>
    /// The first row has no known header. The second opens like a PNG and then breaks off, so it
    /// gets past a header check and must fail in decoding.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    public void Undecodable_image_bytes_fail_with_a_clear_error(byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => Texture.FromImageBytes(bytes, "broken"));
        // The name passed in must show up in the message, so that a bad asset can be found.
        Assert.Contains("broken", e.Message);
    }

    [Fact]
    public void Sprites_map_their_pixel_rect_to_uvs_and_atlases_find_them_by_name()
    {
        var tex = new Texture(200, 100, name: "sheet");
        var a = new Sprite(tex, new Rect(50, 25, 100, 50), new Vector2(0.5f, 0.5f), 50f, new Vector4(1, 2, 3, 4), "a");
        // Pixels divided by the texture size: 50 / 200, 25 / 100, 100 / 200 and 50 / 100.
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), a.UvRect);
        // Pixels divided by the 50 per unit: 100 x 50 becomes 2 x 1.
        Assert.Equal(new Vector2(2, 1), a.WorldSize);
        // The rectangle would end at x = 250 in a texture 200 wide.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(tex, new Rect(150, 0, 100, 10), Vector2.Zero));
        var atlas = new SpriteAtlas("atlas", [a, Sprite.FromTexture(tex, name: "b")]);
        Assert.Same(a, atlas.GetSprite("a"));
        Assert.Null(atlas.GetSprite("missing"));
    }

    /// <summary>
    /// A null format means the bytes must be refused. RIFF alone isn't enough, since AVI files open
    /// with it too; the WAVE tag after the four size bytes decides.
    /// </summary>
    public static TheoryData<byte[], AudioClipFormat?> Clips => new()
    {
        { "RIFF\0\0\0\0WAVEfmt "u8.ToArray(), AudioClipFormat.Wav },
        { "OggS\0\u0002"u8.ToArray(), AudioClipFormat.Ogg },
        { "RIFF\0\0\0\0AVI "u8.ToArray(), null },
        { "ID3\u0004"u8.ToArray(), null },
        { Array.Empty<byte>(), null },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Audio_clips_are_told_apart_by_their_header(byte[] bytes, AudioClipFormat? format)
    {
        if (format is { } f) Assert.Equal(f, AudioClip.FromBytes(bytes, "c").Format);
        else Assert.Contains("not a WAV or Ogg", Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes(bytes, "c")).Message);
    }

    [Fact]
    public void Without_a_device_audio_is_silent_and_never_throws()
    {
        // With no device, Play still returns a voice whose calls do nothing, so game code needs no
        // check of its own. Audio.Device stays usable as well, as the Update call below shows.
        Audio.SetDevice(null);
        var clip = AudioClip.FromBytes("RIFF\0\0\0\0WAVE"u8.ToArray(), "c");
        var voice = Audio.Play(clip, 2f, loop: true)!;
        Assert.False(Audio.IsReady);
        Assert.False(voice.IsPlaying);
        // Asked for 2, the voice holds 1: volume is limited at the top.
        Assert.Equal(1f, voice.Volume);
        voice.Pause();
        voice.Stop();
        Audio.Device.Update();
        // A missing clip gives no voice at all, unlike a missing device.
        Assert.Null(Audio.Play(null));
    }

    [Fact]
    public void Display_reports_size_changes_once_and_refuses_empty_sizes()
    {
        Display.Reset();
        var seen = new List<(int, int)>();
        Display.Resized += (w, h) => seen.Add((w, h));
        Display.SetSize(640, 480);
        // Repeats the current size, which must not raise a second event.
        Display.SetSize(640, 480);
        Assert.Equal([(640, 480)], seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => Display.SetSize(0, 10));
        // The refused call has left the earlier size in place.
        Assert.Equal(640, Display.Width);
        Display.Reset();
        Assert.Equal(Display.DefaultWidth, Display.Width);
    }
}
