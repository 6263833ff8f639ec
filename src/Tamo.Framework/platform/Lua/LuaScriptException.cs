namespace Tamo.Framework;

/// <summary>An error raised by Lua code, or by a managed call made from Lua, with its Lua traceback.</summary>
[HiddenFromScripts]
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message) : base(message) { }

    /// <summary>The text Lua sees when a managed call fails: our own argument errors as they stand, others with their type.</summary>
    internal static string Describe(Exception e) => e switch
    {
        LuaScriptException => e.Message,
        _ => $"{e.GetType().FullName}: {e.Message}",
    };
}
