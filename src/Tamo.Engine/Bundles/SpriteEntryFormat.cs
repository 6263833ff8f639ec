using System.Numerics;
using System.Text.Json;

namespace Tamo.Engine;

/// <summary>
/// The JSON of sprite and atlas entries. A sprite: {"texture": "full asset name of a texture entry",
/// "rect": [x, y, w, h], "pivot": [x, y], "border": [l, b, r, t], "pixelsPerUnit": 100}; rect, pivot, border
/// and pixelsPerUnit may be left out (the whole texture, the centre, none, 100). An atlas:
/// {"texture": "…", "pixelsPerUnit": 100, "sprites": [{"name": "…", "rect": …, "pivot": …, "border": …}]}.
/// A sprite set (inline sprites of text) is written as an atlas. The content tool packs both from folders of pictures.
/// </summary>
internal static class SpriteEntryFormat
{
    public static Sprite ReadSprite(Bundle bundle, string name, ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        var texture = TextureOf(bundle, name, root);
        float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
        return ReadOne(root, texture, ppu, name);
    }

    public static SpriteAtlas ReadAtlas(Bundle bundle, string name, ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        var texture = TextureOf(bundle, name, root);
        float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
        var atlas = new SpriteAtlas(name);
        if (root.TryGetProperty("sprites", out var sprites))
            foreach (var s in sprites.EnumerateArray())
                atlas.Add(ReadOne(s, texture, ppu, s.GetProperty("name").GetString() ?? ""));
        return atlas;
    }

    public static TextSpriteSet ReadSpriteSet(Bundle bundle, string name, ReadOnlySpan<byte> json)
    {
        var set = new TextSpriteSet(name);
        foreach (var sprite in ReadAtlas(bundle, name, json).Sprites) set.Add(sprite.Name, sprite);
        return set;
    }

    private static Texture TextureOf(Bundle bundle, string name, JsonElement root)
    {
        string textureName = root.GetProperty("texture").GetString() ?? "";
        return bundle.Resolver.Resolve(textureName, typeof(Texture)) as Texture
               ?? throw new InvalidDataException($"sprite '{name}': texture '{textureName}' not found");
    }

    private static Sprite ReadOne(JsonElement e, Texture texture, float ppu, string name)
    {
        var rect = e.TryGetProperty("rect", out var r) ? new Rect(F(r, 0), F(r, 1), F(r, 2), F(r, 3)) : new Rect(0, 0, texture.Width, texture.Height);
        var pivot = e.TryGetProperty("pivot", out var pv) ? new Vector2(F(pv, 0), F(pv, 1)) : new Vector2(0.5f, 0.5f);
        var border = e.TryGetProperty("border", out var b) ? new Vector4(F(b, 0), F(b, 1), F(b, 2), F(b, 3)) : default;
        return new Sprite(texture, rect, pivot, ppu, border, name);
    }

    private static float F(JsonElement array, int i) => array[i].GetSingle();
}
