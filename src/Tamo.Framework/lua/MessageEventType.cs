/*
 * Tags a DelayEventData with its kind; zero matches no named member.
 */
namespace Tamo.Framework;

public enum MessageEventType
{
    NET = 1,
    MAIN = 2,
    MAIN_DIRECT = 3,
}
