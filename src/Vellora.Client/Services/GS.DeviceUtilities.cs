using Vellora.Client.Services;
using Vellora.Engine;

namespace Vellora.Client.Session;

/// <summary>Thin wrappers over the device's services that several screens share.</summary>
public sealed partial class GS
{
    /// <summary>Where toasts, dialogs and other top-most notices go.</summary>
    public Node overlayLayer = null!;

    public static void ShowToastMsg(string str, int duration) => ToastHelper.ShowToast(str, duration);

    public void OnDialogInfo(string title, string msg, string okBtn, Action? _okCallback) =>
        DialogUI.Create(overlayLayer, title, msg, okBtn, null, _okCallback, null);

    public void OnDialogConfirm(string title, string msg, string yesBtn, string noBtn,
        Action? yesCallback, Action? noCallback) =>
        DialogUI.Create(overlayLayer, title, msg, yesBtn, noBtn, yesCallback, noCallback);

    /// <summary>Opens the share sheet with the icon and the invitation text.</summary>
    public void shareWithWithFriend()
    {
        string subject = _platform.Device.ProductName + _platform.Device.AppVersion;
        string text = _shareTxt + "\n" + androidAppLink;
        string? notice = _platform.Device.Share(subject, text, gameIconPath);
        if (notice is not null)
            ShowToastMsg(notice, 2);
    }

    public static void CopyToClipboard(string str) => Inst._platform.Device.SetClipboard(str);

    public void openPrivacyPolicies(string URL) => _platform.Device.OpenUrl(URL);
}
