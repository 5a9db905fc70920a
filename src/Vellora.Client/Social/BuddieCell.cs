/*
 * Shows one player in the buddies list and turns taps on the entry into server requests.
 * BuddiesUI.InitList makes the entry through its template and then calls Init, which stores the
 * detail and picks the buttons that fit it. A tap reaches OnUIClick as a string, emits the
 * matching event for the stored detail and then has the screen request its current tab again.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Requests;

namespace Vellora.Client.Social;

/// <summary>One entry of the buddies screen, with the actions of its list.</summary>
public sealed class BuddieCell : Behaviour
{
    public Label chipsText = null!;
    public IMGLoader profileImg = null!;
    public Label usernameTxt = null!;
    public Node acceptObj = null!;
    public Node declineObj = null!;
    public Node blockObj = null!;
    public Node unblockObj = null!;
    public Node removeObj = null!;
    public buddiesDetail buddieDetail = new();

    public void Init(buddiesDetail detail)
    {
        buddieDetail = detail;
        profileImg.LoadIMG(detail.pp, false);
        usernameTxt.Text = detail.userName;
        chipsText.Text = GS.FormatNumber(detail.chips);
        // isBlock outranks isRequest, so exactly one set shows: unblock alone, accept with reject,
        // or remove with block. With both flags true only unblock is visible.
        unblockObj.SetActive(detail.isBlock);
        acceptObj.SetActive(!detail.isBlock && detail.isRequest);
        declineObj.SetActive(!detail.isBlock && detail.isRequest);
        removeObj.SetActive(!detail.isBlock && !detail.isRequest);
        blockObj.SetActive(!detail.isBlock && !detail.isRequest);
    }

    /// <summary>The entry's buttons; every tap ends by asking for the current tab again, after the action.</summary>
    public void OnUIClick(string str)
    {
        switch (str)
        {
            case "accept":
                onOptionClick(1);
                break;
            case "reject":
                onOptionClick(0);
                break;
            case "remove":
                GS.SocketHandler_OnSocketEmit(EventNames.RemoveBuddy, new BuddyTargetRequest(buddieDetail._id).ToJson());
                break;
            case "block":
                GS.SocketHandler_OnSocketEmit(EventNames.BlockUser, new BuddyTargetRequest(buddieDetail._id).ToJson());
                break;
            case "unblock":
                GS.SocketHandler_OnSocketEmit(EventNames.UnBlockBuddy, new BuddyTargetRequest(buddieDetail._id).ToJson());
                break;
        }
        // Runs after the action is emitted, so the list is requested second; with no current
        // screen there is nothing to refresh.
        if (BuddiesUI.Inst is { } screen)
            screen.onBuddieOptionCLick(screen.currentStatus);
    }

    /// <summary>Answers the request: 1 accepts, 0 rejects; the entry goes at once.</summary>
    public void onOptionClick(int status)
    {
        GS.Inst.PlaySFX(0);
        // Only 1 accepts; any other status goes out as a rejection.
        GS.SocketHandler_OnSocketEmit(EventNames.HandelBuddyReq,
            new BuddyAnswerRequest(status == 1, buddieDetail.s, buddieDetail._id).ToJson());
        Node.Destroy();
    }
}
