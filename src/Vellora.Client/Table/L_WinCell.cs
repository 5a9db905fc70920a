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

    /// <summary>Fills the line with the player's net change in chips for the round.</summary>
    public void Init(JsonObject record, bool isWinner, double change)
    {
        Fill(record, isWinner);
        winAmountTxt.Text = change == 0 ? "0" : (change > 0 ? "+ " : "\u2212 ") + GS.FormatNumber(Math.Abs(change));
    }

    /// <summary>Fills the line with the player's place, for a round in which nothing was staked.</summary>
    public void InitPlace(JsonObject record, bool isWinner, int place)
    {
        Fill(record, isWinner);
        winAmountTxt.Text = Ordinal(place);
    }

    public static string Ordinal(int n) => n + ((n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch
    {
        1 => "st",
        2 => "nd",
        3 => "rd",
        _ => "th",
    });

    private void Fill(JsonObject record, bool isWinner)
    {
        crownObj.SetActive(isWinner);
        winObj.SetActive(isWinner);
        lossObj.SetActive(!isWinner);
        // Dark text on the winner's gold plate, light text on the others' panels.
        usernameTxt.Color = isWinner ? Palette.TextDark : Palette.Text;
        winAmountTxt.Color = usernameTxt.Color;
        var player = PlayerMessage.Read(record, "guest");
        usernameTxt.Text = player.Name;
        imgLoader.LoadIMG(player.Picture, false);
    }
}
