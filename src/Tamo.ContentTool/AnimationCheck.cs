using Tamo.Engine;

namespace Tamo.ContentTool;

/// <summary>
/// Checks an animation file (clip, animator graph, clip swaps, rig) as the engine reads it. Assets it names beside
/// it are looked up among the content's files: a clip must exist, a graph is read in turn, and an atlas is the
/// folder of pictures it is packed from (or a hand-written atlas), so a rig naming a sprite the atlas lacks fails here.
/// Names with a folder (full asset names) are taken on trust, as they may live in other bundles.
/// </summary>
internal sealed class AnimationCheck(string contentDir, string file) : IAssetResolver
{
    public static string? Problem(string contentDir, string shown, byte[] bytes)
    {
        try
        {
            AnimationEntries.Read(shown, bytes, new AnimationCheck(contentDir, shown));
            return null;
        }
        catch (InvalidDataException e)
        {
            return $"{shown}: {e.Message.Replace($"'{shown}': ", "")}";
        }
    }

    public Asset? Resolve(string name, Type assetType)
    {
        string own = Path.GetDirectoryName(file)!.Replace('\\', '/');
        bool beside = name.StartsWith(own + "/", StringComparison.Ordinal) && !name[(own.Length + 1)..].Contains('/');
        string path = Path.Combine(contentDir, name);
        if (assetType == typeof(SpriteAtlas))
        {
            string pictures = name.EndsWith(".spriteatlas", StringComparison.Ordinal) ? Path.Combine(contentDir, name[..^".spriteatlas".Length] + ".atlas") : "";
            if (Directory.Exists(pictures))
                return new SpriteAtlas(name, Directory.GetFiles(pictures, "*.png").Select(p =>
                    new Sprite(Texture.White, new Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f, 0.5f), 100, default, Path.GetFileNameWithoutExtension(p))));
            if (File.Exists(path))
            {
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
                return new SpriteAtlas(name, doc.RootElement.GetProperty("sprites").EnumerateArray().Select(s =>
                    new Sprite(Texture.White, new Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f, 0.5f), 100, default, s.GetProperty("name").GetString() ?? "")));
            }
            return beside ? null : new SpriteAtlas(name);
        }
        if (!beside) return StandIn(name, assetType);
        if (!File.Exists(path)) return null;
        // A graph is read for real: clip swaps need its states.
        return assetType == typeof(MotionGraph) ? AnimationEntries.Read(name, File.ReadAllBytes(path), new AnimationCheck(contentDir, name)) : StandIn(name, assetType);
    }

    static Asset? StandIn(string name, Type assetType) =>
        assetType == typeof(MotionClip) ? new MotionClip(name, 1, false, [])
        : assetType == typeof(MotionGraph) ? new MotionGraph(name, [], [new MotionLayer { Name = "base", States = [new MotionState { Name = "state" }] }])
        : null;
}
