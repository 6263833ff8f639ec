using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The registry of a whole view, on its root: besides the bindings it keeps the current text of each input field
/// under the field's name, and on a real release hands the view back to the asset pool under its file name.
/// </summary>
public class CRefreshView : CBaseRefresh
{
    /// <summary>Carried for the scripts; the kit does not read it.</summary>
    public bool createPanel = true;
    private Dictionary<string, string>? _dicInputData;
    [Stored] private List<CInputField>? _lstInput;

    /// <summary>The current text of each input field of the view, by the field's <c>refreshEvent</c>.</summary>
    public Dictionary<string, string>? DicInputData => _dicInputData;

    /// <summary>The input fields gathered for the input map; consumed when the view is created.</summary>
    public List<CInputField>? LstInput => _lstInput;

    protected override void OnCreated() => BuildInputMap();

    // The first field of a name gives the map its key; from then on each field writes its own changes in.
    private void BuildInputMap()
    {
        if (_lstInput == null || _lstInput.Count == 0) return;
        _dicInputData ??= new Dictionary<string, string>();
        foreach (var field in _lstInput)
            if (EngineObject.IsAlive(field) && field.refreshEvent != null)
                _dicInputData.TryAdd(field.refreshEvent, field.Text);
        _lstInput.Clear();
        _lstInput = null;
    }

    public void AddUIInput(CInputField input) => (_lstInput ??= new List<CInputField>()).Add(input);

    public void ClearInput() => _lstInput?.Clear();

    /// <summary>Binds what was collected, then finds the view's controller when none is set.</summary>
    public override void Init()
    {
        base.InitEvent();
        viewBase ??= GetComponent<CMonViewBase>();
    }

    /// <summary>Collects the view's bindable widgets for binding, replacing what was collected before.</summary>
    public new void InitEvent() => lstHasEvent = WidgetCollector.Collect(Node);

    /// <summary>Removes the binding under that name, if any.</summary>
    public void RemoveEventR(string strUpdateEvent) => dicUpdate?.Remove(strUpdateEvent);

    /// <summary>Replaces the text kept for an input field; a name no input field has is ignored.</summary>
    public void UpdateInputData(string strKey, string strValue)
    {
        if (_dicInputData != null && strKey != null && _dicInputData.ContainsKey(strKey))
            _dicInputData[strKey] = strValue;
    }

    /// <summary>Releases the UI parents; a real release hands the view back to its pool under its file name.</summary>
    public override void Release(bool blRealRelease)
    {
        ReleaseUIParent(blRealRelease);
        if (!blRealRelease) return;
        Node.Name = strFileName;
        var path = GetUIPath?.Invoke(strFileName) ?? strFileName;
        CUIGlobal.GetInstance().ILoadAsset?.UnuseSource(Node, path);
    }

    public void ReleaseChild() => ReleaseUIParent(true);

    protected override void OnDestroyHook()
    {
        base.OnDestroyHook();
        _dicInputData?.Clear();
        _dicInputData = null;
    }
}
