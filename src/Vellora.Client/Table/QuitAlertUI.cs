using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Table;

/// <summary>The quit confirmation, with quick sound and vibration switches. "yes" asks to leave
/// and goes at once; "no" shrinks it away.</summary>
public sealed class QuitAlertUI : CurrentInstance<QuitAlertUI>
{
    public Node Obj = null!;
    public Node soundOnObj = null!;
    public Node vibrateOnObj = null!;
    public Label? message;

    /// <summary>What "yes" does: leave the table, or sign out (which leaves it too).</summary>
    public bool logout;

    public const string LeaveQuestion = "Do you really want to leave the table?";
    public const string LogoutQuestion = "Do you really want to log out? You will leave the table.";

    /// <summary>The question, with the boot the player gives up when one is at stake.</summary>
    public static string Question(bool logout, double bootAtStake) =>
        (logout ? LogoutQuestion : LeaveQuestion)
        + (bootAtStake > 0 ? "\nYour boot of " + GS.FormatNumber(bootAtStake) + " stays in the pot." : "");

    /// <summary>Opens the one confirmation every way out of the table asks.</summary>
    public static QuitAlertUI Ask(LPlayUI table, bool logout = false)
    {
        var alert = table.quitAlertTemplate(table.Node);
        alert.logout = logout;
        if (alert.message != null)
        {
            alert.message.Text = Question(logout, table.Stakes.AtStake);
        }
        return alert;
    }

    protected override void Start()
    {
        PopupMotion.Open(Obj);
        soundOnObj.SetActive(GS.Inst.isSound);
        vibrateOnObj.SetActive(GS.Inst.isVibrate);
    }

    public void onUIClick(string name)
    {
        var gs = GS.Inst;
        // The click comes first: switching sound on is silent, switching it off clicks.
        gs.PlaySFX(0);
        switch (name)
        {
            case "sound":
                gs.isSound = !gs.isSound;
                soundOnObj.SetActive(gs.isSound);
                break;
            case "vibrate":
                gs.isVibrate = !gs.isVibrate;
                vibrateOnObj.SetActive(gs.isVibrate);
                break;
            case "yes":
                if (logout)
                {
                    Preloader.Inst?.EnablePreloader("", 10);
                    gs.notificationData = null;
                    GS.SocketHandler_OnSocketEmit(Vellora.Protocol.EventNames.UserLogout, new System.Text.Json.Nodes.JsonObject());
                }
                else
                {
                    LudoOptionsUI.LeaveRequest();
                }
                Node.Destroy();
                break;
            case "no":
                Obj.KillTweens();
                PopupMotion.Close(Obj, Node);
                break;
        }
    }
}
