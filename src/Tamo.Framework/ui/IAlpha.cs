namespace Tamo.Framework;

/// <summary>A widget with an opacity.</summary>
public interface IAlpha
{
    float FltAlpha { set; get; }
}
