using System.Numerics;

namespace Tamo.Framework;

/// <summary>A click record kept with each view for the scripts; the kit fills and reads none of it.</summary>
public class TButtonClickData
{
    public string m_strBtnKey = "";
    public string m_strViewName = "";
    public object? param;
    public float pos;
    public Vector3 position;
    public object? m_dicViewData;
}
