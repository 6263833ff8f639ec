namespace Tamo.Framework;

/// <summary>A widget a view can bind by name: <c>refreshEvent</c> empty means not bound; <c>className</c> is
/// written when the widget is collected.</summary>
public interface IUpdateControl
{
    string refreshEvent { get; set; }
    string className { get; set; }
}
