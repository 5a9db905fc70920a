using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Requests;

namespace Vellora.Client.Social;

/// <summary>One chat cell: a quick message to tap in the chat panel, or a received message's
/// bubble at the sender's seat.</summary>
public sealed class ChatCell : Behaviour
{
    public Label msgTxt = null!;
    public string tempMsg = "";

    /// <summary>The quick-message look: the tappable plate.</summary>
    public Node cellObj = null!;

    /// <summary>The bubble look: the cloud with its tail on either side and the sender's name.</summary>
    public Node cloudObj = null!;
    public Node leftTail = null!;
    public Node rightTail = null!;
    public Label nameTxt = null!;
    public Button button = null!;

    /// <summary>The received message, once this cell is a bubble.</summary>
    public ChatCellDetail? detail;

    /// <summary>How far the bubble sits from the avatar's centre, toward the middle of the screen.</summary>
    public static readonly Vector2 BubbleOffset = new(250, 96);

    /// <summary>Where a bubble goes when its sender has no seat any more.</summary>
    public static readonly Vector3 NoSeatPlace = new(0, 560, 0);

    public void init(string msg)
    {
        msgTxt.Text = msg;
        tempMsg = msg;
    }

    public void send()
    {
        GS.SocketHandler_OnSocketEmit(EventNames.SendMsg, new SendMsgRequest(tempMsg).ToJson());
        ChatUI.Inst?.CloseUI();
    }

    /// <summary>Shows a received message at its sender's seat; it removes itself on its timer.</summary>
    public void showCloudChat(JsonObject data)
    {
        var d = new ChatCellDetail(data);
        detail = d;
        cellObj.SetActive(false);
        cloudObj.SetActive(true);
        button.Enabled = false;
        msgTxt.Text = d.msg;
        msgTxt.Color = Ui.Palette.TextDark;
        msgTxt.FontSize = 38;
        tempMsg = d.msg;
        var width = Math.Clamp(d.msg.Length * 22f + 90f, 220f, 460f);
        Node.Size = new Vector2(width, Node.Size.Y);
        cloudObj.Size = Node.Size;
        msgTxt.Node.Size = new Vector2(width - 30, msgTxt.Node.Size.Y);

        var seat = SeatOf(d.userId);
        if (seat != null)
        {
            var sub = seat._subPlayer;
            var left = sub.isLeftPos;
            var avatar = sub.imgLoader.Node.Position;
            var side = left ? 1 : -1;
            leftTail.SetActive(left);
            rightTail.SetActive(!left);
            leftTail.LocalPosition = new Vector3(-width / 2 + 6, leftTail.LocalPosition.Y, 0);
            rightTail.LocalPosition = new Vector3(width / 2 - 6, rightTail.LocalPosition.Y, 0);
            nameTxt.Node.Parent!.SetActive(false);
            // Beside the avatar toward the middle: a little above it at the bottom of the screen, a
            // little below it at the top, where the top bar is.
            var up = avatar.Y < 0 ? BubbleOffset.Y : -BubbleOffset.Y / 2;
            Node.Position = new Vector3(avatar.X + side * (BubbleOffset.X + (width - 220) / 2), avatar.Y + up, 0);
        }
        else
        {
            // The sender has left: the bubble says who spoke, in the middle of the table.
            leftTail.SetActive(false);
            rightTail.SetActive(false);
            nameTxt.Node.Parent!.SetActive(true);
            nameTxt.Text = GS.FormatString(d.userName, 12);
            Node.Position = NoSeatPlace;
        }
        Invoke(AutoDestroy, LifetimeOf(d.msg));
    }

    /// <summary>How long a bubble stays: two seconds, and one more for every 20 characters.</summary>
    public static double LifetimeOf(string msg) => msg.Length / 20 + 2;

    public void AutoDestroy()
    {
        if (!Node.IsDestroying && !Node.IsDestroyed)
        {
            Node.Destroy();
        }
    }

    private static LPlayer? SeatOf(string userId)
    {
        var ui = LPlayUI.Inst;
        if (ui == null || userId.Length == 0)
        {
            return null;
        }
        foreach (var seat in ui.LPlayerList)
        {
            if (seat._playerData.userID == userId)
            {
                return seat;
            }
        }
        return null;
    }
}
