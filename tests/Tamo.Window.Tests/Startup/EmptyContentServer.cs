using Tamo.ContentTool;

namespace Tamo.Window.Tests.Startup;

/// <summary>
/// A content server on loopback whose lists hold no bundle: the start-up update reaches it, has nothing to
/// download and shows no alert, so a start-up test sees the start screen alone.
/// </summary>
internal sealed class EmptyContentServer : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tamo-empty-content-").FullName;
    private readonly ContentServer _server;

    public EmptyContentServer()
    {
        string content = Path.Combine(_root, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "bundles.json"), """{ "bundles": [], "preload": [] }""");
        new ContentBuilder(TextWriter.Null).Build(content, Path.Combine(_root, "served"), null);
        // Blocking on purpose: the window tests' drawing context belongs to this thread.
        _server = ContentServer.StartAsync(Path.Combine(_root, "served"), 0).GetAwaiter().GetResult();
    }

    /// <summary>The app option that points the game at this server.</summary>
    public string[] Options => ["--set", "app settings/ASSET_URL=" + _server.BaseAddress];

    public void Dispose()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }
}
