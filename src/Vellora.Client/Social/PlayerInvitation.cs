/*
 * Shows the private table's code in a popup that opens and closes with a half-second animation.
 * Build makes the nodes with the card at zero scale, and Start then writes the code, grows the
 * card, fades the backdrop in and raises the canvas of the table's own code label. Copying is
 * passed on to LPlayUI and leaves the popup open. Closing plays the animation backwards, and after
 * it puts the canvas back and destroys the node.
 */
using System.Numerics;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>
/// The private table's code, shown when its creator sits alone, so that it can be copied and
/// shared. The table's own code label is lifted above the backdrop while it is open.
/// </summary>
public sealed class PlayerInvitation : CurrentInstance<PlayerInvitation>
{
    public const float AnimSeconds = 0.5f;

    public Label codeText = null!;
    public FadeGroup _blurBG = null!;
    public Node popup = null!;

    /// <summary>
    /// Set by the first close and not cleared, since the node is destroyed soon after.
    /// </summary>
    private bool _closing;

    protected override void Start()
    {
        // The code is read once, so GS must hold it before the popup starts.
        codeText.Text = GS.Inst.privateTableCode;
        popup.ScaleTo(1f, AnimSeconds).SetEase(Ease.OutExpo);
        _blurBG.Alpha = 0;
        _blurBG.Node.FadeTo(1f, AnimSeconds).SetEase(Ease.OutExpo);
        if (LPlayUI.Inst?.privateCodeCanvas is { } canvas)
        {
            // Order 2 lifts the label while the popup is open; closing sets it back to 1 and
            // disables the canvas.
            canvas.Enabled = true;
            canvas.Order = 2;
        }
    }

    public void onBtnClick(string str)
    {
        GS.Inst.PlaySFX(0);
        switch (str)
        {
            case "copy":
                LPlayUI.Inst?.copyPrivateTableCode();
                break;
            case "close":
                // A second click during the animation would otherwise queue the clean-up twice.
                if (_closing)
                    return;
                _closing = true;
                popup.ScaleTo(0f, AnimSeconds).SetEase(Ease.OutExpo);
                _blurBG.Node.FadeTo(0f, AnimSeconds).SetEase(Ease.OutExpo);
                // The delay equals the length of both tweens, so the nodes outlive their
                // animation.
                Invoke(() =>
                {
                    // The table is looked up again because it may have gone during the delay.
                    if (LPlayUI.Inst?.privateCodeCanvas is { } canvas)
                    {
                        canvas.Order = 1;
                        canvas.Enabled = false;
                    }
                    Node.Destroy();
                }, AnimSeconds);
                break;
        }
    }

    public static PlayerInvitation Build(Node parent)
    {
        Node root = UiKit.Stretch(parent, "PlayerInvitation");
        PlayerInvitation ui = root.AddComponent<PlayerInvitation>();
        Node backdrop = UiKit.Stretch(root, "BlurBG");
        UiKit.Picture(backdrop, "ui/white", Palette.Shade, raycast: true);
        // The fade group sits on the backdrop alone, so the backdrop fades while the card scales.
        ui._blurBG = backdrop.AddComponent<FadeGroup>();

        Node card = UiKit.Add(root, "Popup", 900, 620, 0, 80);
        // Start grows the card from this zero scale to 1.
        card.LocalScale = Vector3.Zero;
        ui.popup = card;
        UiKit.Panel(card, "Card", 900, 620, color: Palette.Violet);
        UiKit.Text(card, "Title", "INVITE YOUR FRIENDS", 52, Palette.Gold, 800, 80, 0, 230, bold: true);
        UiKit.Text(card, "Hint", "Share this code so your friends can join your table.", 38, Palette.Text, 780, 110, 0, 130);
        Node plate = UiKit.Add(card, "CodePlate", 560, 140, 0, -10);
        UiKit.Picture(plate, "ui/rounded", Palette.WarmWhite);
        // Empty until Start writes the code.
        ui.codeText = UiKit.Text(plate, "Code", "", 72, Palette.TextDark, 540, 120, bold: true);
        UiKit.Button(card, "copy", "ui/button_green", "COPY & SHARE", 420, 120, -200, -200, ui.onBtnClick, 40);
        UiKit.Button(card, "close", "ui/button_red", "CLOSE", 300, 120, 240, -200, ui.onBtnClick, 40);
        return ui;
    }
}
