using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Social;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Table;

/// <summary>
/// The panels the table screen opens over the board: chat, the menu, the quit confirmation, the
/// private code's share sheet, the invitation and request cards and the gift popup.
/// </summary>
public sealed class TablePanels
{
    private readonly LPlayUI _ui;

    public TablePanels(LPlayUI ui) => _ui = ui;

    /// <summary>The table screen's own buttons: "chat", "private", "back", "menu", "invite".</summary>
    public void OnClick(string name)
    {
        GS.Inst.PlaySFX(0);
        switch (name)
        {
            case "chat":
                _ui.chatUI.InitUI();
                break;
            case "private":
                SharePrivateCode();
                break;
            case "back":
                QuitAlertUI.Ask(_ui);
                break;
            case "menu":
                _ui.optionsUI.UIEnable(_ui.optionsUI._uiRect.LocalScale.Y == 0f);
                break;
            case "invite":
                GS.SocketHandler_OnSocketEmit(EventNames.InviteFriendsList, new JsonObject());
                break;
        }
    }

    /// <summary>
    /// A new table starts with its panels shut: a menu, chat panel, gift popup, quit
    /// confirmation, invite panel, profile or request card or dice check left open at the
    /// previous table (the server took the player off meanwhile) would otherwise greet the next one.
    /// </summary>
    public void CloseAll()
    {
        _ui.optionsUI._uiRect.KillTweens();
        _ui.optionsUI._uiRect.LocalScale = Vector3.Zero;
        _ui.chatUI.ShutAtOnce();
        foreach (var child in _ui.Node.Children)
        {
            if (child.GetComponent<QuitAlertUI>() != null || child.GetComponent<GiftUI>() != null
                || child.GetComponent<InviteUI>() != null || child.GetComponent<ProfileUI>() != null
                || child.GetComponent<BuddyReqCell>() != null || child.GetComponent<DiceCheckUI>() != null)
            {
                child.Destroy();
            }
        }
    }

    /// <summary>The private code's line, shown only at a private table; a private table still
    /// waiting for players opens the invitation panel.</summary>
    public void ShowPrivateCode(int seated)
    {
        var gs = GS.Inst;
        var code = gs.privateTableCode ?? "";
        _ui.ludoPrivateCodeTxt.Node.Parent!.SetActive(code.Length > 0);
        _ui.ludoPrivateCodeTxt.Text = "Private Code\n" + code;
        if (code.Length > 0 && seated <= 1)
        {
            gs.PlayerInvitationUI(_ui.Node);
        }
    }

    /// <summary>Copies the private code and opens the share sheet with an invitation to it.</summary>
    public void SharePrivateCode()
    {
        var gs = GS.Inst;
        var code = gs.privateTableCode ?? "";
        GS.CopyToClipboard(code);
        var device = gs.Platform.Device;
        var notice = GS.ShareNotice(device.Share(device.ProductName + device.AppVersion,
            PrivateShareText(code, gs.L_Table.tblBootedAmount, gs.androidAppLink), gs.gameIconPath),
            "the invitation to private table " + code);
        // One toast for both: a second would replace the first at once.
        GS.ShowToastMsg(notice is null ? "Private code coppied" : "Private code coppied\n" + notice, 2);
    }

    public static string PrivateShareText(string code, double boot, string storeAddress) =>
        "Hey, Let's go! Use my private table code " + "'" + code + "'"
        + " and come on the game to play a private table with " + GS.FormatNumber(boot)
        + " coins amount. If you had not installed yet then go to the play store and download now! You can download that online ludo board game from "
        + storeAddress;

    /// <summary>A request card of kind <paramref name="index"/>: on the dashboard while it is shown, on the table otherwise.</summary>
    public void RequestArrived(JsonObject data, int index)
    {
        if (index < 0 || index >= _ui.buddyReqTemplates.Count)
        {
            GS.Inst.Log("dropped a request card of unknown kind " + index);
            return;
        }
        var parent = GS.Inst._gameState == UIState.Dashboard && Lobby.DashboardUI.Inst != null ? Lobby.DashboardUI.Inst.Node : _ui.Node;
        _ui.buddyReqTemplates[index](parent).Init(data, index);
    }

    /// <summary>Opens the invite panel with the first list; the list is the event's array itself.</summary>
    public void OpenInvite(JsonNode? data) => _ui.inviteUITemplate(_ui.Node).Init(data);

    /// <summary>Opens a fresh gift popup aimed at seat <paramref name="si"/>.</summary>
    public void OpenGift(int si) => _ui.giftUITemplate(_ui.Node).OpenScreen(si);
}
