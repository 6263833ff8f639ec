namespace Tamo.Framework;

/// <summary>A widget that sends its events through a view's registry.</summary>
public interface IUIEvent
{
    void setBaseRefresh(CBaseRefresh baseRefresh);
    void recoverObject();
}
