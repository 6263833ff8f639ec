using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>Where a view's widget events go; <c>pos</c> and <c>eventType</c> travel along for the scripts.</summary>
public interface ICViewBase
{
    void sendEvent(string strEventID, Node? transformTar, object? param, int pos, string sendType, int eventType);
}
