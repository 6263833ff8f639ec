using System.Globalization;
using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>The start screen: a built-in screen with the download progress as "now/max" and a bar that empties.</summary>
public class CUIStartView : Component
{
    [Stored] private Node? _viewParent = null;
    /// <summary>The built-in resource path of the start screen.</summary>
    public string UIName = "";
    private Node? _startView;
    private UiText? _progressText;
    private UiSlider? _slider;

    protected override void OnStart()
    {
        var template = BuiltInAssets.Load<NodeTemplate>(UIName);
        if (template == null)
        {
            GameDebug.LogError?.Invoke("start screen not found: " + UIName);
            return;
        }
        _startView = template.Instantiate(_viewParent);
        CUIGlobal.GetInstance().ResetUI(_startView);
        BuiltInAssets.UnloadUnused();
        _slider = _startView.Find("slider")?.GetComponent<UiSlider>();
        _progressText = _startView.Find("progress")?.GetComponent<UiText>();
    }

    public void UpdateProgress(int now, int max)
    {
        if (_progressText != null)
            _progressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", now, max);
        // With nothing to fetch there is nothing left: the bar is empty.
        if (_slider != null)
            _slider.Value = max > 0 ? 1f - (float)now / max : 0f;
    }

    public void Dispolse()
    {
        _progressText = null;
        _slider = null;
        if (_startView != null)
            EngineObject.DestroyImmediate(_startView);
        _startView = null;
    }
}
