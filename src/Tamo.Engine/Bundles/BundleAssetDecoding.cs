using System.Text;

namespace Tamo.Engine;

/// <summary>Turns an entry's checked bytes into an asset of the engine's types, by the entry's kind.</summary>
internal static class BundleAssetDecoding
{
    public static object Decode(Bundle bundle, in BundleArchiveEntry entry, ReadOnlyMemory<byte> bytes)
    {
        string name = AssetName(entry.Name);
        return entry.Type switch
        {
            BundleEntryType.Binary => bytes.ToArray(),
            BundleEntryType.Text => new TextAsset(name, bytes.ToArray()),
            BundleEntryType.Template => new NodeTemplate(name,
                NodeTreeFile.Parse(Encoding.UTF8.GetString(bytes.Span), bundle.Source + ":" + entry.Name), bundle.Resolver),
            // A scene names its assets as templates do: its bundle, then the loaded bundles, then the built-ins.
            BundleEntryType.Scene => NodeTreeFile.Parse(Encoding.UTF8.GetString(bytes.Span), bundle.Source + ":" + entry.Name)
                .WithResolver(bundle.Resolver),
            BundleEntryType.Texture => Texture.FromImageBytes(CheckedImage(entry, bytes), name),
            BundleEntryType.Sprite => SpriteEntryFormat.ReadSprite(bundle, name, bytes.Span),
            BundleEntryType.SpriteAtlas => SpriteEntryFormat.ReadAtlas(bundle, name, bytes.Span),
            BundleEntryType.SpriteSet => SpriteEntryFormat.ReadSpriteSet(bundle, name, bytes.Span),
            BundleEntryType.Audio => AudioClip.FromBytes(bytes.ToArray(), name),
            BundleEntryType.RenderTexture => RenderTexture.FromSettings(bytes.Span, name),
            BundleEntryType.Font => Font.FromBytes(name, bytes.ToArray()),
            // Clips, animator graphs and their clip swaps, and skeletal rigs.
            BundleEntryType.Animation => MotionFormat.Read(entry.Name, bytes.Span, bundle.Resolver.Resolve),
            BundleEntryType.SdfFont => Font.FromBytes(name, bytes.ToArray(), sdf: true),
            _ => throw new NotSupportedException($"{entry.Type} assets cannot be read by this build"),
        };
    }

    /// <summary>Most pixels an image entry may claim: the header is checked before anything is allocated for it.</summary>
    public const long MaxImagePixels = 8192L * 8192L;

    private static byte[] CheckedImage(in BundleArchiveEntry entry, ReadOnlyMemory<byte> bytes)
    {
        byte[] data = bytes.ToArray();
        var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data, writable: false))
                   ?? throw new InvalidDataException($"'{entry.Name}' is not an image");
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxImagePixels)
            throw new InvalidDataException($"'{entry.Name}' claims {info.Width}x{info.Height} pixels");
        return data;
    }

    /// <summary>An asset's own name is its file name without the extension, as objects made from it are named.</summary>
    public static string AssetName(string fullName)
    {
        string file = fullName[(fullName.LastIndexOf('/') + 1)..];
        if (file.EndsWith(".bytes", StringComparison.Ordinal))
            file = file[..^".bytes".Length];
        int dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
