/*
 * Sorts content files into bundle entry types by name alone, never opening them. The name is
 * lowercased, one trailing ".bytes" is dropped, and the extension left over picks the type, with
 * Binary for whatever is not listed.
 */
using Tamo.Engine;

namespace Tamo.ContentTool;

/// <summary>Which kind of bundle entry a content file becomes, by its extension.</summary>
public static class AssetTypes
{
    public static BundleEntryType FromFileName(string fileName)
    {
        string name = fileName.ToLowerInvariant();
        // Lets a wrapped file keep its real type: "items.json.bytes" becomes "items.json" and is
        // Text, while "items.bytes" is left without an extension and is Binary.
        if (name.EndsWith(".bytes", StringComparison.Ordinal))
            name = name[..^".bytes".Length];
        // A distance-field font keeps the ".ttf" the font path rule asks for: "title.sdf.ttf".
        if (name.EndsWith(".sdf.ttf", StringComparison.Ordinal))
            return BundleEntryType.SdfFont;
        // Only the last extension counts here, so "title.sdf.ttf" would come out as Font had it
        // not returned above.
        return Path.GetExtension(name) switch
        {
            ".tmpl" => BundleEntryType.Template,
            ".stage" => BundleEntryType.Scene,
            ".png" => BundleEntryType.Texture,
            ".sprite" => BundleEntryType.Sprite,
            ".spriteatlas" => BundleEntryType.SpriteAtlas,
            ".spriteset" => BundleEntryType.SpriteSet,
            ".ttf" or ".otf" => BundleEntryType.Font,
            ".sdf" => BundleEntryType.SdfFont,
            ".lua" or ".json" or ".txt" or ".csv" or ".xml" => BundleEntryType.Text,
            ".wav" or ".ogg" => BundleEntryType.Audio,
            ".anim" or ".animator" or ".rig" => BundleEntryType.Animation,
            ".rendertexture" => BundleEntryType.RenderTexture,
            _ => BundleEntryType.Binary,
        };
    }
}
