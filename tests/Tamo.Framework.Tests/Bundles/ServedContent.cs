using Tamo.ContentTool;
using Tamo.Engine;

namespace Tamo.Framework.Tests.Bundles;

/// <summary>
/// A real content build served on loopback, with a load manager, pools and path holder pointed at it, as the
/// start-up wires them. Bundles are absent from the device until <see cref="Have"/> copies them there.
/// </summary>
public sealed class ServedContent : IAsyncDisposable
{
    public readonly BundleWorld World;
    public readonly Node Root;
    public CAssetManager Pools { get; private set; } = null!;
    public CAssetLoadManager Loader { get; private set; } = null!;
    public CGamePath Path { get; private set; } = null!;
    public Dictionary<string, FileVersionData> Web { get; private set; } = null!;
    private ContentServer _server = null!;

    private ServedContent(BundleWorld world)
    {
        World = world;
        Root = new Node("CRoot");
        Node.KeepAcrossScenes(Root);
    }

    public string Out => System.IO.Path.Combine(World.Root, "out");

    /// <summary>Builds <paramref name="files"/> (paths under the content folder) with the bundle list given, and serves it.</summary>
    public static async Task<ServedContent> StartAsync(BundleWorld world, string bundlesJson, params (string Path, byte[] Bytes)[] files)
    {
        var served = new ServedContent(world);
        string content = System.IO.Path.Combine(world.Root, "content");
        foreach (var (path, bytes) in files)
        {
            string full = System.IO.Path.Combine(content, path);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        File.WriteAllText(System.IO.Path.Combine(content, "bundles.json"), bundlesJson);
        new ContentBuilder(TextWriter.Null).Build(content, served.Out, null);
        served._server = await ContentServer.StartAsync(served.Out, 0);
        served.Wire();
        return served;
    }

    private void Wire()
    {
        Pools = Root.AddComponent<CAssetManager>();
        Pools.InitManagerData(name => name);
        Loader = Root.AddComponent<CAssetLoadManager>();
        Loader.Init();
        Loader.DownLoadAsset = Root.AddComponent<CFileDownLoad>();
        Path = new CGamePath(Folders.DataPath, Folders.ReadOnlyAssets, Folders.Writable)
        {
            AssetUrl = _server.BaseAddress,
            VersionManager = Loader.VersionManager,
        };
        Loader.GamePath = Path;
        Pools.BundleDataManager!.GetBundlePath = Path.GetBundlePath;
        var versionFile = new CVersionFile();
        Web = versionFile.ReadVersion(System.IO.Path.Combine(Out, "AssetVersion.byte"));
        Loader.VersionManager!.WetFileVersion = Web;
        Loader.AssetDependBundle!.SetAssetBundleData(versionFile.ReadAssetDepend(System.IO.Path.Combine(Out, "AssetDepend.byte")));
        Loader.VersionManager.SetLocalFilePath(Path.UpdateBundelPath + "AssetVersion.byte");
    }

    /// <summary>The device holds these bundles, as downloaded files of the served version.</summary>
    public void Have(params string[] bundles)
    {
        var local = new Dictionary<string, FileVersionData>();
        foreach (var name in bundles)
        {
            var row = Web[name];
            local[name] = row;
            string file = Path.UpdateBundelPath + $"{name}_{row.MD5}.ab";
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            File.Copy(System.IO.Path.Combine(Out, $"{name}_{row.MD5}.ab"), file);
        }
        Loader.VersionManager!.SetLocalVersionData(local);
    }

    /// <summary>The server loses the bundle's file: its download fails.</summary>
    public void LoseOnServer(string bundle) => File.Delete(System.IO.Path.Combine(Out, $"{bundle}_{Web[bundle].MD5}.ab"));

    public async ValueTask DisposeAsync()
    {
        Loader.Dispose();
        await _server.DisposeAsync();
    }
}
