using System.Numerics;

namespace Tamo.Framework;

/// <summary>The record handed with every UI event. The dispatcher reuses one record, so Lua copies what it needs during the call.</summary>
public class UIEventData
{
    public Dictionary<string, string>? DicInputData;
    public object? Param;
    public Vector3 ClickPlace;
    public string? SendType;

    public string GetInputValue(string key) =>
        DicInputData != null && DicInputData.TryGetValue(key, out string? value) ? value : string.Empty;
}
