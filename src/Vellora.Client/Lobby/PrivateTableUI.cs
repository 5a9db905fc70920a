using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Lobby.Forward;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Lobby;

/// <summary>
/// The private-table window: the create panel (stake, colour, seats) or the join panel (a code).
/// The server answers with the table ("GT") or an error alert; the window stays open on an error
/// so the player can correct the choices.
/// </summary>
public sealed class PrivateTableUI : CurrentInstance<PrivateTableUI>
{
    public Node privateTable = null!;
    public Node joinTable = null!;
    public List<Node> colorSelectTickObjs = [];
    public List<Node> playerSelectTickObjs = [];

    /// <summary>The join panel's own colour ticks, kept in step with the create panel's.</summary>
    public List<Node> joinColorTickObjs = [];

    public LudoTableChoose _ludoTable = new();
    public Label betAmountTxt = null!;
    public int lobbyIndex;
    public TextInput joinTableField = null!;

    private bool _closing;

    private static GS gs => GS.Inst;

    public static PrivateTableUI Create(Node parent) => PrivateTableLayout.Build(parent);

    protected override void OnAwake() => Node.LocalScale = Vector3.One;

    public void openPrivateTable()
    {
        privateTable.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);
        LobbyAnalytics.CustomeEvents("privateTable", null);
        UpdateAmount();
    }

    public void openJoinTable()
    {
        joinTable.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);
        LobbyAnalytics.CustomeEvents("joinTable", null);
    }

    /// <summary>Shows and stores the stake at <see cref="lobbyIndex"/>; an empty stake list leaves both as they are.</summary>
    public void UpdateAmount()
    {
        List<double> stakes = gs._config.tableList;
        if (stakes.Count == 0)
            return;
        lobbyIndex = Math.Clamp(lobbyIndex, 0, stakes.Count - 1);
        _ludoTable.entryAmount = stakes[lobbyIndex];
        betAmountTxt.Text = GS.FormatNumber(_ludoTable.entryAmount);
    }

    public void onBetSelectionClick(string name)
    {
        gs.PlaySFX(0);
        int last = gs._config.tableList.Count - 1;
        if (name == "minus" && lobbyIndex > 0)
            lobbyIndex--;
        else if (name == "plus" && lobbyIndex < last)
            lobbyIndex++;
        UpdateAmount();
    }

    public void OnPlayerColorClick(int index)
    {
        gs.PlaySFX(0);
        _ludoTable.pinColorIndex = index;
        ShowOnly(colorSelectTickObjs, index);
        ShowOnly(joinColorTickObjs, index);
    }

    public void OnPlayerSelectClick(int index)
    {
        gs.PlaySFX(0);
        _ludoTable.players = index switch { 0 => 2, 1 => 3, _ => 4 };
        ShowOnly(playerSelectTickObjs, index);
    }

    private static void ShowOnly(List<Node> ticks, int index)
    {
        for (int i = 0; i < ticks.Count; i++)
            ticks[i].SetActive(i == index);
    }

    public void onUIClick(string name)
    {
        gs.PlaySFX(0);
        switch (name)
        {
            case "createRoom":
                onCreateRoom();
                break;
            case "joinRoom":
                onJoinRoom();
                break;
            case "close":
                closePopup();
                break;
        }
    }

    public void onCreateRoom()
    {
        Preloader.Inst.EnablePreloader("", 10);
        GS.SocketHandler_OnSocketEmit(EventNames.CreatePrivateTable, new JsonObject
        {
            ["gameType"] = "ludo",
            ["type"] = "normal",
            ["bv"] = (float)_ludoTable.entryAmount,
            ["ms"] = _ludoTable.players,
            ["kukariColor"] = _ludoTable.pinColorIndex,
        });
    }

    public void onJoinRoom()
    {
        string code = joinTableField.Text;
        if (code.Length == 0)
        {
            GS.ShowToastMsg("Please enter private code!", 2);
            return;
        }
        Preloader.Inst.EnablePreloader("", 10);
        GS.SocketHandler_OnSocketEmit(EventNames.JoinPrivateTable, new JsonObject
        {
            ["privateTableCode"] = code,
            ["kukariColor"] = _ludoTable.pinColorIndex,
        });
    }

    public void closePopup()
    {
        if (_closing)
            return;
        _closing = true;
        Node open = privateTable.LocalScale.X == 1f ? privateTable : joinTable;
        open.ScaleTo(0f, 0.3f).SetEase(Ease.InBack).OnComplete(() => Node.Destroy());
    }
}
