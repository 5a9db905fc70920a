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
    /// <summary>Shown on a player a name search found: sends a buddy request.</summary>
    public Node? addObj;
    public buddiesDetail buddieDetail = new();

    public void Init(buddiesDetail detail)
    {
        buddieDetail = detail;
        profileImg.LoadIMG(detail.pp, false);
        usernameTxt.Text = detail.userName;
        chipsText.Text = GS.FormatNumber(detail.chips);
        unblockObj.SetActive(detail.isBlock);
        acceptObj.SetActive(!detail.isBlock && detail.isRequest);
        declineObj.SetActive(!detail.isBlock && detail.isRequest);
        removeObj.SetActive(!detail.isBlock && !detail.isRequest);
        blockObj.SetActive(!detail.isBlock && !detail.isRequest);
        addObj?.SetActive(false);
    }

    /// <summary>A player a name search found: only ADD.</summary>
    public void InitFound(buddiesDetail detail)
    {
        Init(detail);
        foreach (var action in new[] { acceptObj, declineObj, removeObj, blockObj, unblockObj })
            action.SetActive(false);
        addObj?.SetActive(true);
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
                AskFirst("REMOVE BUDDY", "Remove " + buddieDetail.userName + " from your buddies?", EventNames.RemoveBuddy);
                return;
            case "block":
                AskFirst("BLOCK PLAYER", "Block " + buddieDetail.userName + "? Blocked players cannot send you requests or invitations.", EventNames.BlockUser);
                return;
            case "add":
                GS.SocketHandler_OnSocketEmit(EventNames.AddBuddy, new BuddyTargetRequest(buddieDetail._id).ToJson());
                addObj?.SetActive(false);
                return;
            case "unblock":
                GS.SocketHandler_OnSocketEmit(EventNames.UnBlockBuddy, new BuddyTargetRequest(buddieDetail._id).ToJson());
                break;
        }
        if (BuddiesUI.Inst is { } screen)
            screen.onBuddieOptionCLick(screen.currentStatus);
    }

    /// <summary>Removing and blocking ask first; only a yes sends, then the tab is asked for again.</summary>
    private void AskFirst(string title, string question, string en)
    {
        var id = buddieDetail._id;
        GS.Inst.OnDialogConfirm(title, question, "YES", "NO", () =>
        {
            GS.SocketHandler_OnSocketEmit(en, new BuddyTargetRequest(id).ToJson());
            if (BuddiesUI.Inst is { } screen)
                screen.onBuddieOptionCLick(screen.currentStatus);
        }, null);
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
