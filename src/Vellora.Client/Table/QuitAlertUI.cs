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
                LudoOptionsUI.LeaveRequest();
                Node.Destroy();
                break;
            case "no":
                Obj.KillTweens();
                PopupMotion.Close(Obj, Node);
                break;
        }
    }
}
