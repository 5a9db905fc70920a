/*
 * Runs the invite panel from opening to removal. Init records the positions, starts the fade and
 * slide and fills the list through InitData, which can run again whenever another list arrives.
 * Taps reach onUIClick by button name: search sends a request and leaves the rows alone until
 * InitData runs, while submit sends the ticked rows and closes. CloseUI reverses the animation and
 * DisableScreen then destroys the node, so the next opening needs a new panel from Create.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Services;
using Vellora.Client.Session;
using Vellora.Client.Table;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Messages;
using Vellora.Protocol.Requests;

namespace Vellora.Client.Social;

/// <summary>
/// The invite panel on the table: the player's buddies, or the players a name search found;
/// ticked entries are invited to this table. Later lists refill the open panel.
/// </summary>
public sealed class InviteUI : CurrentInstance<InviteUI>
{
    public const float AnimSeconds = 0.5f;

    public FadeGroup _UI = null!;
    public Node _cellParent = null!;
    /// <summary>The entry template: each call makes a new entry under the list.</summary>
    public Func<Node, InviteCell> cellTemplate = null!;
    public Node noBuddyObj = null!;
    public TextInput inviteFriendField = null!;
    public Node panelRect = null!;
    public Node panelRectRef = null!;
    public Vector3 originalPos;
    public Vector3 refPos;
    public bool isOriginal;

    private static GS gs => GS.Inst;

    public const string NobodyTicked = "Tick the players to invite first.";
    public const string NoBuddies = "No buddies to invite.\nSearch for a player by name.";

    public static string NoneFound(string name) => "No player found named \"" + name + "\".";

    /// <summary>
    /// Trimmed text of the latest search tap. InitData picks the notice by it, so it is set before
    /// the request goes out.
    /// </summary>
    private string _searched = "";

    public static InviteUI Create(Node parent) => InviteLayout.Build(parent);

    public void Init(JsonNode? data)
    {
        panelRect.LocalScale = Vector3.One;
        // Taken once, before the slide starts: afterwards panelRect.Position is no longer the
        // resting place CloseUI returns to.
        if (!isOriginal)
        {
            isOriginal = true;
            originalPos = panelRect.Position;
            refPos = panelRectRef.Position;
        }
        _UI.Alpha = 0;
        _UI.Node.FadeTo(1f, AnimSeconds).SetEase(Ease.OutExpo);
        panelRect.MoveTo(refPos, AnimSeconds).SetEase(Ease.OutExpo);
        InitData(data);
        AdsManager.Inst.ADMOB_BannerVisibility(false, false);
    }

    /// <summary>Refills the list; the local player is never listed, and the selection starts over.</summary>
    public void InitData(JsonNode? data)
    {
        JsonArray list = data as JsonArray ?? [];
        noBuddyObj.SetActive(list.Count == 0);
        if (noBuddyObj.GetComponent<Label>() is { } note)
            note.Text = _searched.Length > 0 ? NoneFound(_searched) : NoBuddies;
        // Loops over a copy, so destroying entries cannot disturb the enumeration. Selected skips
        // rows that are being destroyed, which keeps ticks of the previous list out of an
        // invitation.
        foreach (Node entry in _cellParent.Children.ToList())
            entry.Destroy();
        foreach (JsonNode? entry in list)
        {
            if (BuddyEntryMessage.Read(entry).Id == gs.myProfile._id)
                continue;
            cellTemplate(_cellParent).Init(entry);
        }
    }

    /// <summary>The ticked entries, in list order.</summary>
    public IEnumerable<InviteCell> Selected =>
        _cellParent.Children.Where(c => !c.IsDestroying).Select(c => c.GetComponent<InviteCell>()).OfType<InviteCell>().Where(c => c.isSelected);

    public void onUIClick(string str)
    {
        gs.PlaySFX(0);
        switch (str)
        {
            case "search":
                string name = inviteFriendField.Text;
                _searched = name.Trim();
                // An empty field asks for the friends list instead of a name search; _searched is
                // then empty too, so an empty reply shows NoBuddies.
                if (name.Length == 0)
                    GS.SocketHandler_OnSocketEmit(EventNames.InviteFriendsList, new JsonObject());
                else
                    GS.SocketHandler_OnSocketEmit(EventNames.InviteGlobalUser, new InviteSearchRequest(name).ToJson());
                break;
            case "submit":
                // With nothing ticked, nothing is sent and the panel stays open.
                if (!Selected.Any())
                {
                    GS.ShowToastMsg(NobodyTicked, 2);
                    break;
                }
                GS.SocketHandler_OnSocketEmit(EventNames.InviteOnTableUser, BuildInvitation());
                CloseUI();
                break;
            case "close":
                CloseUI();
                break;
        }
    }

    /// <summary><see cref="EventNames.InviteOnTableUser"/> from the ticked entries; the seat, table and picture only when the local seat is found.</summary>
    public JsonObject BuildInvitation()
    {
        // Without a local seat, mine is null: the seat index is passed as null and the picture as
        // an empty string, while the table id is passed either way.
        LPlayer? mine = LPlayUI.Inst?.LPlayerList.FirstOrDefault(p => p.isLocalUser);
        return InviteOnTableRequest.ToJson((int)gs.L_Table.tblBootedAmount, gs.myProfile.userName, Selected.Select(c => c._id).ToList(),
            mine?._playerData.seatIndex, gs.L_Table._id, mine?._playerData.userPP ?? "");
    }

    public void CloseUI()
    {
        if (panelRect.LocalScale.X != 1f)
            return;
        panelRect.MoveTo(originalPos, AnimSeconds).SetEase(Ease.OutExpo);
        // Removal waits for the fade to complete; destroying the node sooner would cut the closing
        // animation short.
        _UI.Node.FadeTo(0f, AnimSeconds).SetEase(Ease.OutExpo).OnComplete(DisableScreen);
    }

    public void DisableScreen()
    {
        AdsManager.Inst.ADMOB_BannerVisibility(true, false);
        Node.Destroy();
    }
}
