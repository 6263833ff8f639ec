using Tamo.Framework.Tests.Startup;

namespace Tamo.Framework.Tests.Lua;

/// <summary>Base of tests that run scripts against the binding: an engine scope, the log captured, one Lua environment.</summary>
public abstract class LuaScriptTest : IDisposable
{
    private readonly EngineScope _engine = new();

    private protected LuaLog Log { get; } = new();

    protected LuaEnv Env { get; } = new();

    public void Dispose()
    {
        Env.Dispose();
        Log.Dispose();
        _engine.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs a chunk and gives its first result.</summary>
    protected object? Run(string code) => Env.DoString(code).FirstOrDefault();
}
