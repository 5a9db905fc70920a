/*
 * Builds a modal alert whose buttons all report to one handler, which tells them apart by name.
 * Create leaves the texts empty, the buttons inactive and the box at zero scale; the caller then
 * sets the texts through InitAlert and activates the buttons it wants from btnList. Start plays
 * the opening motion, and a click on either kind of button ends in Close.
 */
using System.Numerics;
using Vellora.Client.Services;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Session;

/// <summary>A small modal panel with a title, a message and the buttons its caller shows.</summary>
public sealed class AlertUI : CurrentInstance<AlertUI>
{
    public Node Obj = null!;
    public Label title = null!;
    public Label msg = null!;

    /// <summary>0: the lone dismiss button ("close"); 1 and 2: the free-coins offer ("freecoins", "close").</summary>
    public List<Button> btnList = [];

    private bool _closing;

    /// <summary>Builds a new alert from its layout under <paramref name="parent"/>; every button hidden.</summary>
    public static AlertUI Create(Node parent)
    {
        Node root = UiKit.Stretch(parent, "AlertUI");
        UiKit.Shade(root);
        Node obj = UiKit.Add(root, "Obj", 940, 700);
        Node panel = UiKit.Panel(obj, "Panel", 940, 700);
        UiKit.Picture(panel, "TitleBar", "ui/button_gold", Palette.Gold, 560, 110, 0, 340);

        AlertUI alert = root.AddComponent<AlertUI>();
        alert.Obj = obj;
        alert.title = UiKit.Text(panel, "Title", "", 56, Palette.TextDark, 540, 100, 0, 340, bold: true);
        alert.msg = UiKit.Text(panel, "Message", "", 44, Palette.Text, 820, 340, 0, 40);
        // Position in this list identifies a button, because two of them share the name "close".
        // The first sits in the centre for use alone; the other two sit at -200 and 200 as a pair.
        alert.btnList =
        [
            UiKit.Button(panel, "close", "ui/button_green", "OK", 380, 130, 0, -250, alert.onUIClick),
            UiKit.Button(panel, "freecoins", "ui/button_green", "WATCH", 360, 130, -200, -250, alert.onUIClick),
            UiKit.Button(panel, "close", "ui/button_red", "CLOSE", 360, 130, 200, -250, alert.onUIClick),
        ];
        foreach (Button button in alert.btnList)
            button.Node.SetActive(false);
        // Only the box starts at zero scale, not the shaded root, so the shade is there before
        // PopupMotion.Open brings the box up.
        obj.LocalScale = Vector3.Zero;
        return alert;
    }

    public void InitAlert(string titleText, string msgText)
    {
        title.Text = titleText;
        msg.Text = msgText;
    }

    protected override void Start() => PopupMotion.Open(Obj);

    public void onUIClick(string name)
    {
        GS.Inst.PlaySFX(0);
        switch (name)
        {
            case "freecoins":
                if (AdsManager.Inst.isRewardAdAvailable)
                    AdsManager.Inst.showRewardAd();
                else
                    GS.ShowToastMsg("Oops! The Reward video is not available. Please try again later!", 2);
                // The offer closes whether or not an ad was available; without one, the toast
                // carries the explanation.
                Close();
                break;
            case "close":
                Close();
                break;
        }
    }

    private void Close()
    {
        if (_closing)
            return;
        // Set once and never cleared, so further clicks during the closing motion cannot start it
        // again.
        _closing = true;
        PopupMotion.Close(Obj, Node);
    }
}
