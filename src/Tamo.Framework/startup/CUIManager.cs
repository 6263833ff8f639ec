namespace Tamo.Framework;

/// <summary>Shows and closes registered screens by name; without a register every name is unknown.</summary>
public class CUIManager : CSingleInstance<CUIManager>
{
    public CUIRegister? UIRegister;

    public static CUIManager GetInstance() => Instance;

    public void ShowUI(string strName, BaseAction<CUIBase>? callBack)
    {
        if (Registered(strName) is { } ui) ui.Show(callBack);
    }

    public void CloseUI(string strName)
    {
        if (Registered(strName) is { } ui) ui.Close();
    }

    /// <summary>Closing by object is not supported; it does nothing.</summary>
    public void CloseUI(object target)
    {
    }

    public CUIBase? GetUI(string strName) => UIRegister?.GetUI(strName);

    private CUIBase? Registered(string strName)
    {
        var ui = GetUI(strName);
        if (ui == null)
            GameDebug.LogError?.Invoke(string.Format("Not register ui {0}", strName));
        return ui;
    }
}
