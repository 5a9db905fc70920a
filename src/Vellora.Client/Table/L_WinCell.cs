using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Table.Forward;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Table;

/// <summary>One line of the round result.</summary>
public sealed class L_WinCell : Behaviour
{
    public Node crownObj = null!;
    public IMGLoader imgLoader = null!;
    public Label usernameTxt = null!;
    public Node winObj = null!;
    public Node lossObj = null!;
    public Label winAmountTxt = null!;

    public void Init(JsonObject record, bool isWinner, double amount)
    {
        crownObj.SetActive(isWinner);
        winObj.SetActive(isWinner);
        lossObj.SetActive(!isWinner);
        // Dark text on the winner's gold plate, light text on the others' panels.
        usernameTxt.Color = isWinner ? Palette.TextDark : Palette.Text;
        winAmountTxt.Color = usernameTxt.Color;
        var player = PlayerMessage.Read(record, "guest");
        usernameTxt.Text = player.Name;
        // The winner collects the pot; everybody else lost the boot.
        winAmountTxt.Text = (isWinner ? "+ " : "\u2212 ") + GS.FormatNumber(amount);
        imgLoader.LoadIMG(player.Picture, false);
    }
}
