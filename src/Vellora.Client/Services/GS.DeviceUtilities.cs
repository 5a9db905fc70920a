using Vellora.Client.Services;
using Vellora.Engine;
using Vellora.Engine.Platform;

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

    /// <summary>Opens the share sheet with the icon and the invitation text (and the store page when one is set).</summary>
    public void shareWithWithFriend()
    {
        string subject = _platform.Device.ProductName + _platform.Device.AppVersion;
        bool link = androidAppLink.Length > 0;
        string text = link ? _shareTxt + "\n" + androidAppLink : _shareTxt;
        var outcome = _platform.Device.Share(subject, text, gameIconPath);
        if (ShareNotice(outcome, "\"" + _shareTxt + "\"" + (link ? " and " + androidAppLink : "")) is { } notice)
            ShowToastMsg(notice, 2);
    }

    /// <summary>
    /// What the player is told after a share: what was copied, or that nothing was; nothing when
    /// the system's sheet was shown, since its result is not seen.
    /// </summary>
    public static string? ShareNotice(ShareOutcome outcome, string what) => outcome switch
    {
        ShareOutcome.Copied => "Copied to the clipboard: " + what,
        ShareOutcome.Failed => "Could not share: nothing was copied",
        _ => null,
    };

    public static void CopyToClipboard(string str) => Inst._platform.Device.SetClipboard(str);

    public const string LinkFallbackTitle = "LINK";
    public const string LinkCopiedNotice = "Address copied";

    /// <summary>
    /// Opens an address in the browser; when none opens it, the address is shown with a COPY
    /// button instead. An unset address does nothing (its button is hidden).
    /// </summary>
    public void openPrivacyPolicies(string URL)
    {
        if (string.IsNullOrEmpty(URL))
            return;
        MainThreadInbox? inbox = Node?.World?.Inbox;
        _platform.Device.OpenUrl(URL, () =>
        {
            if (inbox is null) ShowLinkFallback(URL);
            else inbox.Post(() => ShowLinkFallback(URL));
        });
    }

    private void ShowLinkFallback(string address) =>
        OnDialogConfirm(LinkFallbackTitle, "The browser could not be opened. The address is:\n" + address, "COPY", "CLOSE",
            () =>
            {
                CopyToClipboard(address);
                ShowToastMsg(LinkCopiedNotice, 2);
            }, null);
}
