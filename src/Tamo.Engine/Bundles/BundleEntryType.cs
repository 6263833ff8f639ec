namespace Tamo.Engine;

/// <summary>What an entry of a bundle archive holds; decides how its bytes are decoded.</summary>
public enum BundleEntryType : byte
{
    /// <summary>Raw bytes, handed out as they are.</summary>
    Binary = 0,
    /// <summary>A serialized object tree used as a template (".tmpl").</summary>
    Template = 1,
    /// <summary>A serialized object tree used as a scene (".stage").</summary>
    Scene = 2,
    /// <summary>A PNG image.</summary>
    Texture = 3,
    /// <summary>A sprite: a texture entry of the same bundle and a rectangle on it.</summary>
    Sprite = 4,
    /// <summary>A sprite atlas: one texture entry and its named rectangles.</summary>
    SpriteAtlas = 5,
    /// <summary>A TrueType font.</summary>
    Font = 6,
    /// <summary>A signed-distance-field font.</summary>
    SdfFont = 7,
    /// <summary>Text: Lua sources, JSON and other text data.</summary>
    Text = 8,
    /// <summary>An audio clip (WAV or OGG).</summary>
    Audio = 9,
    /// <summary>Animation data.</summary>
    Animation = 10,
    /// <summary>A sprite set for inline sprites in text (the face icons): one texture entry and its named rectangles, as an atlas.</summary>
    SpriteSet = 11,
}
