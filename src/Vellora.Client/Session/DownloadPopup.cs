/*
 * Builds and runs a notice with one button, whose text and action depend on whether an update or
 * maintenance is announced. Create assembles the node tree transparent and with empty texts, and
 * Start animates it in. The caller must use forceUpdateMsg or maintananceMsg to fill in the
 * message and caption, and the forceUpdate flag then decides what OnUpdateApp does on a press.
 * onClose plays the entrance backwards and destroys the node.
 */
using System.Globalization;
using System.Numerics;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Session;

/// <summary>The notice that blocks the game for a forced update or maintenance.</summary>
public sealed class DownloadPopup : CurrentInstance<DownloadPopup>
{
    public FadeGroup _UI = null!;
    public Node panelRect = null!;
    public Label msgText = null!;
    public Label btnText = null!;
    /// <summary>
    /// Read at each press, not when the popup is built; the default, false, means quit.
    /// </summary>
    public bool forceUpdate;

    private bool _closing;

    public static DownloadPopup Create(Node parent)
    {
        Node root = UiKit.Stretch(parent, "DownloadPopup");
        FadeGroup fade = root.AddComponent<FadeGroup>();
        UiKit.Shade(root);
        Node panel = UiKit.Add(root, "Panel", 960, 980);
        Node card = UiKit.Panel(panel, "Card", 960, 980);
        UiKit.Picture(card, "Logo", "logo", Color.White, 520, 260, 0, 300);
        Label message = UiKit.Text(card, "Message", "", 44, Palette.Text, 840, 360, 0, -30);
        Button button = UiKit.Button(card, "update", "ui/button_green", "", 520, 150, 0, -350, _ => { }, 56);
        Label caption = UiKit.Text(button.Node, "Caption", "", 56, Palette.Text, 500, 130, bold: true);

        DownloadPopup popup = root.AddComponent<DownloadPopup>();
        // Hooked up this late because the handler belongs to the component, which exists only now;
        // the button was built with a do-nothing handler.
        button.OnClick += popup.OnUpdateApp;
        popup._UI = fade;
        popup.panelRect = panel;
        popup.msgText = message;
        popup.btnText = caption;
        fade.Alpha = 0;
        // ScaleTo in Start names only the target, so the panel must begin at zero to grow in.
        panel.LocalScale = Vector3.Zero;
        return popup;
    }

    protected override void Start()
    {
        Tween.Value(Node, 0f, 1f, 0.5f, a => _UI.Alpha = a);
        panelRect.ScaleTo(1f, 0.5f);
    }

    public void forceUpdateMsg()
    {
        forceUpdate = true;
        msgText.Text = UpdateText(GS.Inst.Platform.Device.AppVersion, GS.Inst._config.av);
        btnText.Text = "UPDATE NOW";
        // Without a store page to open there is nothing for the button to do.
        btnText.Node.Parent?.SetActive(GS.Inst.androidAppLink.Length > 0);
    }

    /// <summary>The notice names this app's own version and the oldest the server still accepts.</summary>
    public static string UpdateText(string installed, double minimum) =>
        "This version of Vellora (" + installed + ") is no longer supported. Please update to version "
        + minimum.ToString(CultureInfo.InvariantCulture) + " or newer to enjoy crash-free experiences.";

    /// <summary>
    /// Leaves forceUpdate alone, so the button quits only if forceUpdateMsg has not run on this
    /// popup.
    /// </summary>
    public void maintananceMsg(string msg)
    {
        msgText.Text = msg;
        btnText.Text = "QUIT";
    }

    /// <summary>The one button: the store page for an update, quitting for maintenance. The notice stays.</summary>
    public void OnUpdateApp()
    {
        GS.Inst.PlaySFX(0);
        if (forceUpdate)
            GS.Inst.openPrivacyPolicies(GS.Inst.androidAppLink);
        else
            GS.Inst.Platform.Device.Quit();
    }

    public void onClose()
    {
        // A second call during the half-second exit would start both tweens again.
        if (_closing)
            return;
        _closing = true;
        panelRect.ScaleTo(0f, 0.5f);
        // Lasts as long as the panel's shrink, so the node is destroyed only at the end of the
        // exit.
        Tween.Value(Node, 1f, 0f, 0.5f, a => _UI.Alpha = a).OnComplete(DisableScreen);
    }

    private void DisableScreen() => Node.Destroy();
}
