namespace Tamo.Framework;

/// <summary>
/// The host app's platform activity, reached by method name. A missing piece is reported by throwing
/// <see cref="SDKBridgeException"/> with the bridge's message for it.
/// </summary>
public interface ISDKActivity
{
    void Call(string funName, object?[] args);
}

public sealed class SDKBridgeException(string message) : Exception(message)
{
    public const string ClassNotFound = "jni class not found";
    public const string NoActivityField = "current Activity not found 1";
    public const string NoActivity = "current Activity not found 2";
    public const string MethodNotFound = "method not found";
}
