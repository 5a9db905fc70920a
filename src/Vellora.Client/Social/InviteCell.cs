/*
 * Fills one row of the invite list from a JSON entry and keeps its tick state. InviteUI calls Init
 * on a newly built row and later reads isSelected and _id to build the invitation; a tap runs
 * onSelectClick, which flips the tick locally and sends nothing.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Social;

/// <summary>One player of the invite panel: tap to tick or untick.</summary>
public sealed class InviteCell : Behaviour
{
    public static readonly Color Online = new(0, 1, 0, 1);
    public static readonly Color Offline = new(1, 0, 0, 1);

    public IMGLoader profileImg = null!;
    public Label usernameTxt = null!;
    public Node selectObj = null!;
    public Image statusFlag = null!;
    public bool isSelected;
    public string _id = "";
    public string userName = "";
    public string pp = "";

    public void Init(JsonNode? data)
    {
        var entry = BuddyEntryMessage.Read(data);
        _id = entry.Id;
        userName = entry.UserName;
        pp = entry.Picture;
        statusFlag.Color = entry.IsOnline ? Online : Offline;
        profileImg.LoadIMG(pp, false);
        usernameTxt.Text = userName;
        // A newly built row has isSelected false, so its mark starts hidden.
        selectObj.SetActive(isSelected);
    }

    public void onSelectClick()
    {
        GS.Inst.PlaySFX(0);
        isSelected = !isSelected;
        selectObj.SetActive(isSelected);
    }
}
