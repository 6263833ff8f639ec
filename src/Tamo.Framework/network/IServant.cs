/*
 * Lets a caller hand over message bytes without knowing the receiver's class.
 */
namespace Tamo.Framework;

public interface IServant
{
    void ReceiveMessage(byte[] bytes);
}
