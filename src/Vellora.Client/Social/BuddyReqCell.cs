/*
 * Fills a card whose nodes are already built and wired, plays its entry and turns a tapped
 * button's name into an answer to the server. Init copies the message into the fields and
 * onBuddyOptionClick sends them back, so Init has to run before a tap. Every tap, whatever it
 * sends, ends in HideRequest, which shrinks the card and destroys its node.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Messages;
using Vellora.Protocol.Requests;

namespace Vellora.Client.Social;

/// <summary>
/// A card for something another player sent: kind 0 a buddy request, kind 1 a table invitation.
/// It pops up wherever the player is and stays until answered or closed.
/// </summary>
public sealed class BuddyReqCell : Behaviour
{
    public const int BuddyRequest = 0;
    public const int TableInvitation = 1;
    public const float AnimSeconds = 0.3f;

    public Node popup = null!;
    /// <summary>Null in a template without a picture.</summary>
    public IMGLoader? profileImg;
    public Node popupRef = null!;
    public Label msgTxt = null!;
    public string senderUser = "";
    public string tableId = "";
    public int kind;
    /// <summary>
    /// Holds the request's Token and goes back unchanged with _id in the answer; both stay empty on
    /// an invitation.
    /// </summary>
    public string s = "";
    public string _id = "";

    private bool _hiding;

    public static string BuddyRequestText(string userName) => "<color=yellow>" + userName + "</color> send you friend request!";

    public static string InvitationText(string senderUser, double bootAmount) =>
        "You have been invited to play by " + senderUser + ", for play game with\n"
        + "<color=yellow>Coin Amount: " + GS.FormatNumber(bootAmount) + "</color>";

    /// <summary>
    /// The kind must be the one the card was laid out for, since that fixed the button names.
    /// </summary>
    public void Init(JsonObject data, int kind)
    {
        this.kind = kind;
        popup.ScaleTo(1f, AnimSeconds).SetEase(Ease.OutBack);
        if (kind == TableInvitation)
        {
            var invitation = TableInvitationMessage.Read(data);
            profileImg?.LoadIMG(invitation.Picture, false);
            tableId = invitation.TableId;
            senderUser = invitation.SenderUser;
            msgTxt.Text = InvitationText(senderUser, invitation.BootAmount);
            return;
        }
        var request = BuddyRequestMessage.Read(data);
        profileImg?.LoadIMG(request.Picture, false);
        senderUser = request.UserName;
        s = request.Token;
        _id = request.Id;
        msgTxt.Text = BuddyRequestText(senderUser);
        // Reached only by a buddy request: an invitation has returned above and grows where it
        // stands.
        popup.MoveTo(popupRef.Position, AnimSeconds).SetEase(Ease.InBack);
    }

    public void onBuddyOptionClick(string str)
    {
        GS.Inst.PlaySFX(0);
        switch (str)
        {
            case "acceptbuddyreq":
            case "declinebuddyreq":
                GS.SocketHandler_OnSocketEmit(EventNames.HandelBuddyReq,
                    new BuddyAnswerRequest(str == "acceptbuddyreq", s, _id).ToJson());
                break;
            case "acceptinvitereq":
                GS.SocketHandler_OnSocketEmit(EventNames.AcceptTableInviteReq, AcceptTableInviteRequest.ToJson(senderUser, tableId));
                break;
            case "declineinvitereq":
                // Declining an invitation sends nothing, unlike declining a buddy request.
                GS.Inst.Log("Invitation Decline!!");
                break;
            case "close":
                break;
        }
        HideRequest();
    }

    public void HideRequest()
    {
        // The flag is never cleared, so a second call cannot restart the shrink.
        if (_hiding)
            return;
        _hiding = true;
        // A tap within the first 0.3 seconds finds the entry tweens still running; left alone,
        // they would pull the scale back towards 1.
        popup.KillTweens();
        popup.ScaleTo(0f, AnimSeconds).SetEase(Ease.InBack).OnComplete(() => Node.Destroy());
    }
}
