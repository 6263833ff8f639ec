using System.Security.Cryptography;
using Tamo.Engine;
using Tamo.Content;

namespace Tamo.ContentTool;

/// <summary>
/// Packs a content folder into bundles and the server's lists. A bundle's version rises by one when its MD5
/// differs from the previous build's list in the output folder; versions never repeat for a name, even for a
/// bundle removed and added back, because the highest version each name ever had is kept in
/// <see cref="HistoryFileName"/>. Files are written so that a running server never offers a list that names
/// a bundle file not yet there, nor loses a file a list still names: bundles first, then the history, then
/// the lists, each by rename, and the previous files of the bundles last.
/// </summary>
public sealed class ContentBuilder(TextWriter progress)
{
    /// <summary>The output folder's record of the highest version each bundle name was ever given: "name;version" lines.</summary>
    public const string HistoryFileName = "VersionHistory.txt";

    public sealed record BuiltBundle(FileVersionData Row, string[] Assets, bool Shipped, bool Changed);

    public IReadOnlyList<BuiltBundle> Build(string contentDir, string outDir, string? appAssetsDir)
    {
        var manifest = ContentManifest.Load(contentDir);
        if (ContentCheck.Run(contentDir, manifest) is { Count: > 0 } problems)
            throw new ContentBuildException($"the content has {problems.Count} problem(s); nothing was built:\n  " + string.Join("\n  ", problems));
        Directory.CreateDirectory(outDir);
        var versionFile = new CVersionFile();
        string versionPath = Path.Combine(outDir, versionFile.VersionFileName);
        Dictionary<string, FileVersionData> previous = File.Exists(versionPath) ? versionFile.ReadVersion(versionPath) : [];
        string historyPath = Path.Combine(outDir, HistoryFileName);
        var history = ReadHistory(historyPath);
        foreach (var row in previous.Values)
            history[row.BundleName] = Math.Max(history.GetValueOrDefault(row.BundleName), row.Version);

        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        var built = new List<BuiltBundle>();
        var archives = new List<byte[]>();
        var warnings = new List<string>();
        int index = 0;
        foreach (var item in manifest.Bundles)
        {
            index++;
            var (assets, bytes) = Pack(contentDir, item, owner, warnings);
            string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            previous.TryGetValue(item.Name, out var before);
            bool changed = before == null || before.MD5 != md5;
            var row = new FileVersionData
            {
                BundleName = item.Name,
                Version = changed ? history.GetValueOrDefault(item.Name) + 1 : before!.Version,
                MD5 = md5,
                Size = bytes.Length,
                Dependencies = [.. item.Dependencies],
                LoadLevel = item.LoadLevel,
            };
            built.Add(new BuiltBundle(row, assets, item.Shipped, changed));
            archives.Add(bytes);
            progress.WriteLine($"[{index}/{manifest.Bundles.Count}] {item.Name}: {assets.Length} assets, {bytes.Length} bytes, " +
                               $"v{row.Version}{(changed ? " (changed)" : "")}");
        }
        foreach (var warning in warnings) progress.WriteLine(warning);
        CheckDependencies(built, owner);

        var superseded = new List<string>();
        for (int i = 0; i < built.Count; i++)
            WriteBundle(outDir, built[i].Row, archives[i], superseded);
        foreach (var b in built)
            history[b.Row.BundleName] = Math.Max(history.GetValueOrDefault(b.Row.BundleName), b.Row.Version);
        WriteHistory(historyPath, history);
        WriteVersionList(Path.Combine(outDir, versionFile.VersionFileName), built);
        WriteList(Path.Combine(outDir, versionFile.AssetDependFileName),
            temp => VersionListWriter.WriteAssetDepend(temp, [.. built.Select(ToListBundle)]));
        WriteList(Path.Combine(outDir, versionFile.PreloadFileName), temp => VersionListWriter.WritePreload(temp, manifest.Preload));
        progress.WriteLine($"wrote {versionFile.VersionFileName}, {versionFile.AssetDependFileName}, {versionFile.PreloadFileName} to {outDir}");

        if (appAssetsDir != null)
        {
            string shippedDir = Path.Combine(appAssetsDir, CVersionFile.BundleFolder);
            Directory.CreateDirectory(shippedDir);
            var shipped = built.Where(b => b.Shipped).ToList();
            foreach (var b in shipped)
                WriteBundle(shippedDir, b.Row, archives[built.IndexOf(b)], superseded);
            WriteVersionList(Path.Combine(shippedDir, versionFile.VersionFileName), shipped);
            progress.WriteLine($"wrote the app's shipped list ({shipped.Count} bundles) to {shippedDir}");
        }
        // Only now that the new lists replaced the old ones are the files only the old lists named let go.
        foreach (string old in superseded)
            File.Delete(old);
        return built;
    }

    private static Dictionary<string, uint> ReadHistory(string path)
    {
        var history = new Dictionary<string, uint>(StringComparer.Ordinal);
        if (!File.Exists(path))
            return history;
        foreach (string line in File.ReadAllLines(path))
        {
            int cut = line.LastIndexOf(';');
            if (cut <= 0 || !uint.TryParse(line[(cut + 1)..], out uint version))
                throw new ContentBuildException($"{path}: unreadable line \"{line}\"");
            history[line[..cut]] = Math.Max(history.GetValueOrDefault(line[..cut]), version);
        }
        return history;
    }

    private static void WriteHistory(string path, Dictionary<string, uint> history) =>
        WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(
            string.Concat(history.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key};{p.Value}\n"))));

    private static (string[] Assets, byte[] Bytes) Pack(string contentDir, ManifestBundle item, Dictionary<string, string> owner, List<string> warnings)
    {
        string folder = Path.GetFullPath(Path.Combine(contentDir, item.Folder));
        if (!Directory.Exists(folder))
            throw new ContentBuildException($"bundle '{item.Name}': folder '{item.Folder}' does not exist");
        // Ordinal order keeps the archive's bytes, and so its MD5, the same from build to build.
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Where(r => !r.Split('/').Any(s => s.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .ToList();
        if (files.Count == 0)
            throw new ContentBuildException($"bundle '{item.Name}': folder '{item.Folder}' holds no files");
        var writer = new BundleArchiveWriter();
        var assets = new List<string>();
        void Add(string relative, byte[] bytes)
        {
            string asset = item.AssetPrefix + relative + item.AssetSuffix;
            if (!owner.TryAdd(asset, item.Name))
                throw new ContentBuildException($"asset '{asset}' is in both '{owner[asset]}' and '{item.Name}'");
            writer.Add(asset, AssetTypes.FromFileName(asset), bytes);
            assets.Add(asset);
        }
        var atlases = new SortedDictionary<string, List<(string, byte[])>>(StringComparer.Ordinal);
        foreach (var relative in files)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(folder, relative));
            if (AtlasFolder(relative) is not { } dir)
            {
                // Templates are packed with the lists their views keep, as an authoring step would fill them.
                if (AssetTypes.FromFileName(relative) == BundleEntryType.Template)
                    bytes = TemplateLists.Fill(Path.Combine(item.Folder, relative).Replace('\\', '/'), bytes, warnings);
                Add(relative, bytes);
                continue;
            }
            if (!atlases.TryGetValue(dir, out var pictures)) atlases[dir] = pictures = [];
            pictures.Add((relative[(dir.Length + 1)..], bytes));
        }
        // An atlas folder "NAME.atlas" becomes "NAME.spriteatlas" and its picture "NAME.atlas.png"; a sprite-set folder
        // "NAME.spriteset" becomes "NAME.spriteset" and "NAME.spriteset.png".
        foreach (var (dir, pictures) in atlases)
        {
            bool set = dir.EndsWith(SpriteSetFolder, StringComparison.Ordinal);
            string entry = set ? dir : dir[..^AtlasFolderSuffix.Length] + ".spriteatlas";
            string picture = dir + ".png";
            var (png, json) = AtlasPacker.Pack(Path.Combine(item.Folder, dir).Replace('\\', '/'), pictures, item.AssetPrefix + picture + item.AssetSuffix);
            Add(picture, png);
            Add(entry, json);
        }
        return ([.. assets], writer.ToArray());
    }

    private const string AtlasFolderSuffix = ".atlas";
    private const string SpriteSetFolder = ".spriteset";

    // The atlas or sprite-set folder a file lies in, as a path below the bundle's folder; none for other files.
    private static string? AtlasFolder(string relative)
    {
        var parts = relative.Split('/');
        for (int i = 0; i < parts.Length - 1; i++)
            if (parts[i].EndsWith(AtlasFolderSuffix, StringComparison.Ordinal) || parts[i].EndsWith(SpriteSetFolder, StringComparison.Ordinal))
                return string.Join('/', parts[..(i + 1)]);
        return null;
    }

    /// <summary>Every dependency must name a built asset, and bundles must not depend on each other in a ring.</summary>
    private static void CheckDependencies(List<BuiltBundle> built, Dictionary<string, string> owner)
    {
        var edges = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var b in built)
        {
            var targets = new List<string>();
            foreach (var dep in b.Row.Dependencies ?? [])
            {
                if (!owner.TryGetValue(dep, out var target))
                    throw new ContentBuildException($"bundle '{b.Row.BundleName}' depends on unknown asset '{dep}'");
                if (target != b.Row.BundleName)
                    targets.Add(target);
            }
            edges[b.Row.BundleName] = targets;
        }
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in edges.Keys)
            Visit(name, edges, state, []);
    }

    private static void Visit(string name, Dictionary<string, List<string>> edges, Dictionary<string, int> state, List<string> path)
    {
        state.TryGetValue(name, out int s);
        if (s == 2) return;
        path.Add(name);
        if (s == 1)
            throw new ContentBuildException($"bundle dependencies form a ring: {string.Join(" -> ", path)}");
        state[name] = 1;
        foreach (var next in edges[name])
            Visit(next, edges, state, path);
        state[name] = 2;
        path.RemoveAt(path.Count - 1);
    }

    private static void WriteBundle(string dir, FileVersionData row, byte[] bytes, List<string> superseded)
    {
        string path = Path.Combine(dir, $"{row.BundleName}_{row.MD5}.ab");
        string folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        if (!File.Exists(path) || new FileInfo(path).Length != bytes.Length)
            WriteAtomically(path, bytes);
        // Older builds of this bundle: exactly "{name}_{32 hex digits}.ab", no pattern matching.
        string stem = Path.GetFileName(row.BundleName) + "_";
        foreach (var old in Directory.EnumerateFiles(folder))
        {
            string file = Path.GetFileName(old);
            if (!file.StartsWith(stem, StringComparison.Ordinal) || !file.EndsWith(".ab", StringComparison.Ordinal))
                continue;
            string md5 = file[stem.Length..^".ab".Length];
            if (md5 != row.MD5 && md5.Length == 32 && md5.All(Uri.IsHexDigit))
                superseded.Add(old);
        }
    }

    private static VersionListBundle ToListBundle(BuiltBundle b) =>
        new(b.Row.BundleName, b.Row.Version, b.Row.MD5, b.Row.Size, b.Row.LoadLevel, b.Row.Dependencies ?? [], b.Assets);

    private static void WriteVersionList(string path, IEnumerable<BuiltBundle> bundles) =>
        WriteList(path, temp => VersionListWriter.WriteVersionList(temp, [.. bundles.Select(ToListBundle)]));

    private static void WriteList(string path, Action<string> write)
    {
        string temp = path + ".tmp";
        try
        {
            write(temp);
        }
        catch (ArgumentException e)
        {
            File.Delete(temp);
            throw new ContentBuildException(e.Message);
        }
        File.Move(temp, path, overwrite: true);
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
