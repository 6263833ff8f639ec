using System.Numerics;

namespace Tamo.Framework;

/// <summary>The face of the event dispatcher that the UI kit and other senders see.</summary>
public interface IEventDispatch
{
    void PassToMain(string strEventName, object? data);
    void PassToMainDirect(string strEventName, object? data);
    void PassToNet(string strEventName, object? data);
    void SendUIEvent(string eventName, uint uiid, Dictionary<string, string>? dicInputData, object? param, Vector3 buttonClickPlace, string sendType);
}
