using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tamo.ContentTool;

/// <summary>
/// "bundles.json" at the root of a content folder: which folders become which bundles, and the preload list.
/// Each file under a bundle's folder becomes one asset named AssetPrefix + its path below the folder + AssetSuffix.
/// </summary>
public sealed class ContentManifest
{
    public const string FileName = "bundles.json";

    public List<ManifestBundle> Bundles { get; set; } = [];

    /// <summary>Bundles the client fetches before the game starts, in this order.</summary>
    public List<string> Preload { get; set; } = [];

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static ContentManifest Load(string contentDir)
    {
        string path = Path.Combine(contentDir, FileName);
        if (!File.Exists(path))
            throw new ContentBuildException($"no {FileName} in '{contentDir}'");
        ContentManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<ContentManifest>(File.ReadAllText(path), Options);
        }
        catch (JsonException e)
        {
            // The reader counts lines from 0; editors count them from 1.
            throw new ContentBuildException(e.LineNumber is { } line ? $"{path}:{line + 1}: {e.Message}" : $"{path}: {e.Message}");
        }
        if (manifest == null)
            throw new ContentBuildException($"{path} is empty");
        manifest.Validate(path);
        return manifest;
    }

    /// <summary>Folders and a file name of ASCII letters, digits, '_', '-' and '.', joined by '/': safe in a URL and a path as they stand.</summary>
    public static bool IsSafeBundleName(string name) =>
        name.Length > 0 && name.Split('/').All(segment => segment.Length > 0 && segment is not ("." or "..")
            && segment.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'));

    private void Validate(string path)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in Bundles)
        {
            if (string.IsNullOrEmpty(b.Name) || string.IsNullOrEmpty(b.Folder))
                throw new ContentBuildException($"{path}: every bundle needs a name and a folder");
            // A bundle name becomes part of a file name on the server and on the device, and of its address.
            if (!IsSafeBundleName(b.Name))
                throw new ContentBuildException($"{path}: bad bundle name '{b.Name}': use letters, digits, '_', '-' and '.', with '/' between folders");
            if (!names.Add(b.Name))
                throw new ContentBuildException($"{path}: bundle '{b.Name}' is listed twice");
        }
        foreach (var p in Preload)
            if (!names.Contains(p))
                throw new ContentBuildException($"{path}: preload names unknown bundle '{p}'");
    }
}

public sealed class ManifestBundle
{
    public string Name { get; set; } = "";
    /// <summary>Folder below the content folder whose files the bundle holds.</summary>
    public string Folder { get; set; } = "";
    public string AssetPrefix { get; set; } = "";
    public string AssetSuffix { get; set; } = "";
    public int LoadLevel { get; set; } = 1;
    /// <summary>Full asset names of other bundles' assets this bundle needs.</summary>
    public List<string> Dependencies { get; set; } = [];
    /// <summary>The app carries this bundle in its read-only asset folder, so a fresh install needs no download for it.</summary>
    public bool Shipped { get; set; }
}
