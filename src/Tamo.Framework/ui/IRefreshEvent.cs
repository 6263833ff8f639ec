namespace Tamo.Framework;

/// <summary>Event and property names a script may declare for a widget; the kit itself reads neither.</summary>
public interface IRefreshEvent
{
    List<string> lstEvent { get; set; }
    List<string> lstProperty { get; set; }
}
