using System.Numerics;
using Tamo.Engine;

namespace Tamo.Game;

/// <summary>
/// The scene the app starts with (build index 0): a camera with a clear colour looking at one test quad.
/// The loop only loads build index 0, so a real boot scene replaces this one by being registered instead.
/// </summary>
public static class BootScene
{
    public const string Name = "boot";

    /// <summary>The clear colour, and the quad's colour in the middle of the screen.</summary>
    public static readonly Color Background = Color.FromBytes(32, 40, 64);
    public static readonly Color QuadColor = Color.FromBytes(240, 160, 32);

    public static void Register() => Scenes.AddToBuildList(Name, Build);

    private static void Build()
    {
        var cameraNode = new Node("Main Camera") { Tag = "MainCamera", LocalPosition = new Vector3(0f, 0f, -10f) };
        var camera = cameraNode.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.ClearColor = Background;

        var pixels = new byte[4 * 4 * 4];
        var (r, g, b, a) = QuadColor.ToBytes();
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, a);
        var texture = new Texture(4, 4, pixels, "test quad");
        // 4 pixels at 2 pixels per unit: a 2 x 2 quad in the middle of the view.
        var quad = new Node("Test Quad").AddComponent<SpriteView>();
        quad.Sprite = Sprite.FromTexture(texture, pixelsPerUnit: 2f);
    }
}
