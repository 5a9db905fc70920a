/*
 * Builds the contact panel in code and runs its short life. Create lays out the nodes with the
 * panel shrunk to nothing, Start grows it and fills in the version, and a click on "close" shrinks
 * it again and then destroys the whole node. Start and the click handler both use GS.Inst, so the
 * session object must exist first.
 */
using System.Numerics;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Lobby;

/// <summary>The contact panel: the app's version beside the contact texts of its artwork.</summary>
public sealed class ContactUI : CurrentInstance<ContactUI>
{
    public Node Obj = null!;
    public Label versionTxt = null!;
    public Label mailTxt = null!;
    public Label fbTxt = null!;
    public Label twitterTxt = null!;
    public Label msgTxt = null!;

    /// <summary>
    /// Set by the first close click, so further clicks during the shrink do not start a second one.
    /// </summary>
    private bool _closing;

    public static ContactUI Create(Node parent)
    {
        Node root = UiKit.Stretch(parent, "ContactUI");
        UiKit.Shade(root);
        ContactUI ui = root.AddComponent<ContactUI>();
        // Kept apart from the root so that scaling it leaves the shade at full size.
        Node obj = UiKit.Add(root, "Obj", 900, 1000);
        Node panel = UiKit.Panel(obj, "Panel", 900, 1000);
        UiKit.Picture(panel, "TitleBar", "ui/button_gold", Palette.Gold, 560, 120, 0, 450);
        UiKit.Text(panel, "Title", "CONTACT US", 58, Palette.TextDark, 540, 110, 0, 450, bold: true);
        UiKit.IconButton(panel, "close", "", 96, 390, 450, ui.onUIClick, Palette.Red, caption: "X");
        ui.msgTxt = UiKit.Text(panel, "Message", "We would love to hear from you!", 44, Palette.Text, 800, 120, 0, 290);
        ui.mailTxt = UiKit.Text(panel, "Mail", "Mail: support@vellora.example", 40, Palette.TextMuted, 800, 80, 0, 140);
        ui.fbTxt = UiKit.Text(panel, "Facebook", "Facebook: /vellora.ludo", 40, Palette.TextMuted, 800, 80, 0, 40);
        ui.twitterTxt = UiKit.Text(panel, "Twitter", "Twitter: @vellora_ludo", 40, Palette.TextMuted, 800, 80, 0, -60);
        ui.versionTxt = UiKit.Text(panel, "Version", "", 40, Palette.Gold, 800, 80, 0, -220, bold: true);
        obj.LocalScale = Vector3.Zero;
        ui.Obj = obj;
        return ui;
    }

    protected override void Start()
    {
        Obj.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);
        versionTxt.Text = "Ver : " + GS.Inst.Platform.Device.AppVersion;
    }

    public void onUIClick(string name)
    {
        // Plays before the name is checked, so ignored clicks sound too.
        GS.Inst.PlaySFX(0);
        if (name != "close" || _closing)
            return;
        _closing = true;
        // Destroying only on completion lets the 0.3 second shrink be seen.
        Obj.ScaleTo(0f, 0.3f).SetEase(Ease.InBack).OnComplete(() => Node.Destroy());
    }
}
