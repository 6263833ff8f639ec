using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The desktop stand-in for the Android activity. It answers the methods registered with it by name
/// and sends its replies to the receiver it was made with (the SDK bridge's, which delivers them on the
/// next frame, as the activity's messages arrive on a phone).
/// Built in: "onSDKQuit" ("true" quits the app), "login" (replies "SDK_LOGIN;desktop"), and "pay"
/// (replies "SDK_PAY;unsupported": the desktop takes no payments). Scripts and hosts add others with
/// <see cref="Register"/>.
/// </summary>
public class DesktopActivity : ISDKActivity
{
    private readonly Dictionary<string, BaseAction<object?, object?>> _methods = new(StringComparer.Ordinal);
    private readonly BaseAction<string>? _receiver;

    /// <param name="receiver">Where replies go; without one they are logged and dropped.</param>
    public DesktopActivity(BaseAction<string>? receiver = null)
    {
        _receiver = receiver;
        Register("onSDKQuit", (arg0, _) =>
        {
            if (string.Equals(arg0?.ToString(), "true", StringComparison.OrdinalIgnoreCase)) GameLoop.Quit();
        });
        Register("login", (_, _) => Reply("SDK_LOGIN;desktop"));
        Register("pay", (_, _) => Reply("SDK_PAY;unsupported"));
    }

    public void Register(string funName, BaseAction<object?, object?> method)
    {
        ArgumentException.ThrowIfNullOrEmpty(funName);
        ArgumentNullException.ThrowIfNull(method);
        _methods[funName] = method;
    }

    public bool Has(string funName) => _methods.ContainsKey(funName);

    public void Call(string funName, object?[] args)
    {
        if (!_methods.TryGetValue(funName, out var method)) throw new SDKBridgeException(SDKBridgeException.MethodNotFound);
        method(args.Length > 0 ? args[0] : null, args.Length > 1 ? args[1] : null);
    }

    /// <summary>Sends a message ("EVENT_NAME;data") to the receiver.</summary>
    public void Reply(string message)
    {
        if (_receiver == null)
        {
            GameDebug.LogWarn?.Invoke("no SDK bridge to receive: " + message);
            return;
        }
        _receiver(message);
    }
}
