using System.Numerics;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>
/// The two card templates: a buddy request that drops in from above to its marker near the top,
/// and a table invitation that pops up where it stands, mid-screen.
/// </summary>
public static class BuddyReqLayout
{
    public const float CardWidth = 960;
    public const float CardHeight = 380;

    /// <summary>Where a buddy-request card comes to rest, and where it starts: above the screen.</summary>
    public const float RestY = 560;
    public const float StartY = 1200;

    /// <summary>Where an invitation card stands.</summary>
    public const float InvitationY = 120;

    public static BuddyReqCell BuildBuddyRequest(Node parent) => Build(parent, BuddyReqCell.BuddyRequest);

    public static BuddyReqCell BuildInvitation(Node parent) => Build(parent, BuddyReqCell.TableInvitation);

    private static BuddyReqCell Build(Node parent, int kind)
    {
        Node root = UiKit.Stretch(parent, kind == BuddyReqCell.BuddyRequest ? "BuddyReqCell" : "InviteReqCell");
        BuddyReqCell cell = root.AddComponent<BuddyReqCell>();
        cell.kind = kind;
        cell.popupRef = UiKit.Add(root, "PopupRef", 10, 10, 0, RestY);

        float y = kind == BuddyReqCell.BuddyRequest ? StartY : InvitationY;
        Node holder = UiKit.Add(root, "Popup", CardWidth, CardHeight, 0, y);
        holder.LocalScale = Vector3.Zero;
        cell.popup = holder;
        UiKit.Panel(holder, "Card", CardWidth, CardHeight, color: Palette.Violet);
        UiKit.Text(holder, "Title", kind == BuddyReqCell.BuddyRequest ? "BUDDY REQUEST" : "TABLE INVITATION", 44, Palette.Gold,
            700, 60, 0, 145, bold: true);
        cell.profileImg = IMGLoader.Create(holder, "ProfileImg", 150, -365, 20);
        cell.msgTxt = UiKit.Text(holder, "Message", "", 38, Palette.Text, 660, 170, 90, 30, alignment: TextAlignment.Left);

        string accept = kind == BuddyReqCell.BuddyRequest ? "acceptbuddyreq" : "acceptinvitereq";
        string decline = kind == BuddyReqCell.BuddyRequest ? "declinebuddyreq" : "declineinvitereq";
        UiKit.Button(holder, accept, "ui/button_green", kind == BuddyReqCell.BuddyRequest ? "ACCEPT" : "JOIN", 300, 110, -170, -125,
            cell.onBuddyOptionClick, 44);
        UiKit.Button(holder, decline, "ui/button_red", "DECLINE", 300, 110, 170, -125, cell.onBuddyOptionClick, 44);
        // Closing puts the card away unanswered (Esc presses it too).
        UiKit.IconButton(holder, "close", "icon/close", 80, CardWidth / 2 - 60, CardHeight / 2 - 60, cell.onBuddyOptionClick, disc: Palette.Red);
        return cell;
    }
}
