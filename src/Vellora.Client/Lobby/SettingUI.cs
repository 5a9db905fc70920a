/*
 * Runs the settings popup: each press arrives in onUIClick by button name and flips a switch,
 * changes the interface size, opens a link or another panel, or begins logging out. SettingLayout
 * builds the nodes and fills the public fields, which Start then sets from the stored state.
 * Sound, vibration and notification state lives on GS, while colour marks and scale live in the
 * world's DisplayOptions and are saved through SaveDisplay.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Lobby.Forward;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Lobby;

/// <summary>
/// The settings panel: sound, vibration and notification switches, the privacy-policy and
/// developer-page links, the contact panel, logging out and closing.
/// </summary>
public sealed class SettingUI : CurrentInstance<SettingUI>
{
    public Node Obj = null!;
    public Node soundOnObj = null!;
    public Node vibrateOnObj = null!;
    public Node notificationOnObj = null!;
    public Node colourMarksOnObj = null!;
    public Label scaleTxt = null!;

    public const string ColourMarks = "colourmarks";
    public const string Smaller = "smaller";
    public const string Larger = "larger";

    private bool _closing;

    private static GS gs => GS.Inst;

    public static SettingUI Create(Node parent) => SettingLayout.Build(parent);

    /// <summary>
    /// Relies on the node fields that SettingLayout.Build assigns, so they must be set before this
    /// runs.
    /// </summary>
    protected override void Start()
    {
        PopupMotion.Open(Obj);
        soundOnObj.SetActive(gs.isSound);
        vibrateOnObj.SetActive(gs.isVibrate);
        notificationOnObj.SetActive(gs.isNotification);
        ShowDisplay();
        LobbyAnalytics.CustomeEvents("setting", null);
    }

    public void onUIClick(string name)
    {
        // Played before the switch below, so the press that turns sound off still makes this call
        // while isSound is true.
        gs.PlaySFX(0);
        switch (name)
        {
            case ColourMarks:
                Display.ColourMarks = !Display.ColourMarks;
                SaveDisplay();
                break;
            case Smaller:
            case Larger:
                // Both size buttons share this step and differ only in sign. ShowDisplay then
                // reads the value back from the options, so the label shows what they hold.
                Display.ScalePercent += name == Larger ? DisplayOptions.ScaleStep : -DisplayOptions.ScaleStep;
                SaveDisplay();
                break;
            case "sound":
                gs.isSound = !gs.isSound;
                soundOnObj.SetActive(gs.isSound);
                break;
            case "vibrate":
                gs.isVibrate = !gs.isVibrate;
                vibrateOnObj.SetActive(gs.isVibrate);
                break;
            case "notification":
                gs.isNotification = !gs.isNotification;
                notificationOnObj.SetActive(gs.isNotification);
                break;
            case "privacy":
                gs.openPrivacyPolicies(gs.privacyPolicyUrl);
                break;
            case "moregames":
                gs.openPrivacyPolicies(gs.moreGamesUrl);
                break;
            case "contact":
                ContactUI.Create(Node.Parent ?? Node);
                break;
            case "logout":
                // At the table signing out leaves it: the same question as every other way out.
                if (gs._gameState == UIState.LudoPlay && Vellora.Client.Table.LPlayUI.Inst is { LocalSeat: not null } table)
                {
                    // Taken only when the local player has a seat; someone at the table without
                    // one gets the plain dialog below.
                    Vellora.Client.Table.QuitAlertUI.Ask(table, logout: true);
                    Close();
                    break;
                }
                // The request goes out only from the YES callback. Close stands outside it, so the
                // settings panel goes away whichever answer is given.
                gs.OnDialogConfirm("LOG OUT", "Do you really want to log out?", "YES", "NO", () =>
                {
                    Preloader.Inst.EnablePreloader("", 10);
                    gs.notificationData = null;
                    GS.SocketHandler_OnSocketEmit(EventNames.UserLogout, new JsonObject());
                }, null);
                Close();
                break;
            case "close":
                Close();
                break;
        }
    }

    /// <summary>
    /// Needs the node to be in a world, so it must not be read once the panel has left it.
    /// </summary>
    private DisplayOptions Display => Node.World!.Display;

    private void SaveDisplay()
    {
        gs.StoredSettings.SaveDisplay(Display);
        ShowDisplay();
    }

    private void ShowDisplay()
    {
        colourMarksOnObj.SetActive(Display.ColourMarks);
        scaleTxt.Text = Display.ScalePercent + " %";
    }

    private void Close()
    {
        if (_closing)
            return;
        // Never set back, so further presses cannot start the closing motion twice; a new panel
        // has to be created to show settings again.
        _closing = true;
        PopupMotion.Close(Obj, Node);
    }
}
