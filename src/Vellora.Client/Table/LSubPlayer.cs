using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Messages;
using Vellora.Protocol.Requests;

namespace Vellora.Client.Table;

/// <summary>The seat widget: picture, name, chips, turn ring and turn indicators.</summary>
public sealed class LSubPlayer : Behaviour
{
    public IMGLoader imgLoader = null!;
    public Label playerName = null!;
    public Label playerChips = null!;
    public Image timerImg = null!;
    /// <summary>The ring in the seat's colour around the picture.</summary>
    public Image ring = null!;

    /// <summary>The badge with the seat colour's shape on the ring (colour-blind marks).</summary>
    public Image? markImg;

    public static string MarkSprite(int colour) => "mark/" + colour;
    public Node chipsObj = null!;
    public Image[] turnIndicator = Array.Empty<Image>();
    /// <summary>First for indices at or above the count, second for indices below it.</summary>
    public List<Sprite> heartSprites = new();
    public Image giftBtnImg = null!;
    public Node[] giftPositions = Array.Empty<Node>();
    public Node _timeOutPanel = null!;
    /// <summary>Shown on another player's seat after they miss a turn, until they play again.</summary>
    public Node? awayMark;

    public const string AwayText = "AWAY";

    /// <summary>The gift button's own picture, before any gift landed.</summary>
    public Sprite? plainGiftSprite;
    private string _giftHolder = "";

    public void SetAway(bool away) => awayMark?.SetActive(away);
    public Node leftBg = null!;
    public Node rightBg = null!;
    public Node leftDiceRef = null!;
    public Node rightDiceRef = null!;
    public bool isLeftPos;
    public LUDOPlayerData? _data;

    /// <summary>The seat this widget belongs to.</summary>
    public LPlayer? seat;

    public void UpdateSubBg(int _playerIndex)
    {
        leftBg.SetActive(isLeftPos);
        rightBg.SetActive(!isLeftPos);
        // An index outside giftPositions leaves the gift button where it is.
        if (_playerIndex >= 0 && _playerIndex < giftPositions.Length)
        {
            giftBtnImg.Node.LocalPosition = giftPositions[_playerIndex].LocalPosition;
        }
        var p = _timeOutPanel.LocalPosition;
        // The absolute value makes repeated calls give the same result: an X of 120 or -120
        // becomes 120 on the left and -120 on the right.
        var x = Math.Abs(p.X);
        _timeOutPanel.LocalPosition = new Vector3(isLeftPos ? x : -x, p.Y, p.Z);
    }

    public void UpdateUserData(LUDOPlayerData data)
    {
        _data = data;
        if (data.userID != _giftHolder)
        {
            // Another player in this seat (or another table): the last gift was not theirs.
            _giftHolder = data.userID;
            if (plainGiftSprite != null)
            {
                giftBtnImg.Sprite = plainGiftSprite;
                giftBtnImg.Enabled = true;
            }
        }
        coinsVisibility(true);
        imgLoader.LoadIMG(data.userPP, false);
        playerName.Text = data.userID.Length > 0 && data.userID == GS.Inst.myProfile._id ? "YOU" : data.getTrimName;
        showPlayerChip();
    }

    public void coinsVisibility(bool isVisible)
    {
        var scale = isVisible ? Vector3.One : Vector3.Zero;
        chipsObj.LocalScale = scale;
        playerChips.Node.LocalScale = scale;
    }

    public Vector3 getDicePosition => (isLeftPos ? leftDiceRef : rightDiceRef).Position;

    public void showPlayerChip()
    {
        // No record counts as 0, and a negative amount is shown as 0.
        var chips = _data?.userchips ?? 0;
        playerChips.Text = GS.FormatNumber(chips < 0 ? 0 : chips);
    }

    protected override void Update()
    {
        if (markImg is not null && Node.World is { } world && markImg.Node.ActiveSelf != world.Display.ColourMarks)
        {
            markImg.Node.SetActive(world.Display.ColourMarks);
        }
        if (_data == null)
        {
            return;
        }
        for (var i = 0; i < turnIndicator.Length; i++)
        {
            var sprite = heartSprites[i < _data.TCount ? 1 : 0];
            if (!ReferenceEquals(turnIndicator[i].Sprite, sprite))
            {
                turnIndicator[i].Sprite = sprite;
            }
        }
    }

    public void onUserProfileClick()
    {
        GS.Inst.PlaySFX(0);
        if (_data == null || _data.userID.Length == 0)
        {
            return;
        }
        Preloader.Inst?.EnablePreloader("", 10);
        GS.SocketHandler_OnSocketEmit(EventNames.UserProfile, UserProfileRequest.ToJson(_data.userID));
    }

    public void onGiftClick()
    {
        GS.Inst.PlaySFX(0);
        // Gifts are bought only while a round runs, for a seat that holds a player.
        if (GS.Inst.tableStatus != TableStatusText.RoundStarted || _data == null || _data.userID.Length == 0)
        {
            return;
        }
        LPlayUI.Inst?.openGiftUI(_data.seatIndex);
    }
}
