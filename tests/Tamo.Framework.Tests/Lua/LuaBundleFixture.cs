using System.Text;
using Tamo.Engine;
using Tamo.Framework;

namespace Tamo.Framework.Tests.Lua;

/// <summary>A server version list with real bundle archives held in memory, counting every bundle read.</summary>
internal sealed class LuaBundleFixture : ILuaBundleSource
{
    private readonly List<FileVersionData> _versionList = [];
    private readonly Dictionary<string, byte[]> _archives = [];
    public readonly List<string> Loads = [];

    /// <summary>Adds a bundle of scripts, named as the content tool names them: "assets/lua/" + module path + ".lua.bytes".</summary>
    public LuaBundleFixture Add(string bundleName, params (string ModulePath, string Source)[] scripts)
    {
        var writer = new BundleArchiveWriter();
        foreach (var (path, source) in scripts)
            writer.Add("assets/lua/" + path + ".lua.bytes", BundleEntryType.Text, Encoding.UTF8.GetBytes(source));
        _archives[bundleName] = writer.ToArray();
        return Listed(bundleName);
    }

    /// <summary>Lists a bundle in the version list without providing it.</summary>
    public LuaBundleFixture Listed(string bundleName)
    {
        _versionList.Add(new FileVersionData { BundleName = bundleName, Version = 1 });
        return this;
    }

    public IEnumerable<FileVersionData> GetWebVersionList() => _versionList;

    public Bundle? LoadSync(string bundleName)
    {
        Loads.Add(bundleName);
        return _archives.TryGetValue(bundleName, out byte[]? bytes) ? Bundle.LoadFromMemory(bytes, bundleName) : null;
    }
}
