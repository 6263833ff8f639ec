using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>
/// The framework's message box, the only dialog before Lua runs: a message with one confirming button,
/// or a confirming and a cancelling button. Each show replaces the texts and the confirming action.
/// </summary>
public class CAlert : Component
{
    public UiText? MessageText;
    public UiButton? OneConfirmButton;
    public UiText? OneConfirmText;
    public UiButton? TwoConfirmButton;
    public UiText? TwoConfirmText;
    public UiButton? TwoCancelButton;
    public UiText? TwoCancelText;

    protected override void OnCreated()
    {
        // A cancel button that did nothing would leave the player stuck in front of the dialog.
        TwoCancelButton?.Click.AddListener(Hide);
    }

    public void ShowOne(string message, string buttonText, BaseAction? callBack) =>
        Show(true, message, buttonText, null, () => callBack?.Invoke());

    public void ShowOneNetEvent(string message, string buttonText, string eventName, object? data) =>
        Show(true, message, buttonText, null, () => Dispatch()?.PassToNet(eventName, data));

    public void ShowOneMainEvent(string message, string buttonText, string eventName, object? data) =>
        Show(true, message, buttonText, null, () => Dispatch()?.PassToMain(eventName, data));

    public void ShowTwo(string message, string buttonText, string cancelText, BaseAction? callBack) =>
        Show(false, message, buttonText, cancelText, () => callBack?.Invoke());

    public void ShowTwoNetEvent(string message, string buttonText, string cancelText, string eventName, object? data) =>
        Show(false, message, buttonText, cancelText, () => Dispatch()?.PassToNet(eventName, data));

    public void ShowTwoMainEvent(string message, string buttonText, string cancelText, string eventName, object? data) =>
        Show(false, message, buttonText, cancelText, () => Dispatch()?.PassToMain(eventName, data));

    public void Hide() => Node.SetActive(false);

    private static CEventDispatch? Dispatch() => CModuleManager.Existing?.EventDispatch;

    private void Show(bool oneButton, string message, string confirmText, string? cancelText, Action confirm)
    {
        Node.SetActive(true);
        OneConfirmButton?.Node.SetActive(oneButton);
        TwoConfirmButton?.Node.SetActive(!oneButton);
        TwoCancelButton?.Node.SetActive(!oneButton);
        if (MessageText != null)
            MessageText.Text = message;
        if (oneButton)
        {
            if (OneConfirmText != null)
                OneConfirmText.Text = confirmText;
        }
        else
        {
            if (TwoConfirmText != null)
                TwoConfirmText.Text = confirmText;
            if (TwoCancelText != null)
                TwoCancelText.Text = cancelText ?? "";
        }

        var button = oneButton ? OneConfirmButton : TwoConfirmButton;
        if (button == null)
            return;
        button.Click.RemoveAllListeners();
        button.Click.AddListener(() =>
        {
            // Hidden first, so an action that shows the alert again keeps it on screen.
            Hide();
            confirm();
        });
    }
}
