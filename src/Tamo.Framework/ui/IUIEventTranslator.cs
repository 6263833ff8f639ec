namespace Tamo.Framework;

/// <summary>A translator of widget events and user input a script may implement; the kit calls none.</summary>
public interface IUIEventTranslator
{
    void sendEvent(string strEventID, object? oParams, string sendType, int eventType);
    void updateUIInputByUser(string strViewName, IUpdateControl updateTarget, object? objValue);
}
