namespace Tamo.Framework;

/// <summary>The screens known by name. A derived register adds its screens in <see cref="InitUIRegister"/>.</summary>
public class CUIRegister
{
    public Dictionary<string, CUIBase> dicRegisterUI = new();

    public CUIRegister() => InitUIRegister();

    /// <summary>Adds the screens of this register; empty in the base.</summary>
    public virtual void InitUIRegister()
    {
    }

    /// <summary>Adds a screen under its name; a name already taken keeps its first screen.</summary>
    public void AddRegister(CUIBase ui)
    {
        if (ui != null)
            dicRegisterUI.TryAdd(ui.UIName, ui);
    }

    public CUIBase? GetUI(string strName) => strName != null && dicRegisterUI.TryGetValue(strName, out var ui) ? ui : null;

    /// <summary>Hands a server message to the named screen.</summary>
    public void ReceiveServant(string strName, uint servantId, object? data) => GetUI(strName)?.ReceiveServant(servantId, data);
}
