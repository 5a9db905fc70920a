/*
 * Fills one leaderboard row from a zero-based index and the server's JSON entry. Init serves the
 * chip list and Init1 the win list; both go through showRank for the rank mark and FillCommon for
 * name, picture and chips. LeaderboardUI creates the row from a template, assigns cellSprites and
 * only then calls one of the two, because Init reads cellSprites while it runs.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Social;

/// <summary>One leaderboard row: rank mark, picture, name, and chips or the won/lost record.</summary>
public sealed class LeaderboardCell : Behaviour
{
    public Label rankTxt = null!;
    public IMGLoader profileImg = null!;
    public Label usernameTxt = null!;

    /// <summary>Null in templates without a chip label.</summary>
    public Label? userchipTxt;

    public Label? wonGameTxt;
    public Label? lossGameTxt;
    public Image rankTagImg = null!;
    public List<Sprite> _rankSprites = [];
    public Image? coinBunchImg;
    public List<Sprite> _coinsSprites = [];
    public Image? leaderboardCellImg;

    /// <summary>The screen's row backgrounds for ranks 1 to 3; set by the screen that makes the row.</summary>
    public List<Sprite> cellSprites = [];

    /// <summary>A chip-list row.</summary>
    public void Init(int index, JsonObject entry)
    {
        showRank(index);
        if (index is >= 0 and <= 2)
        {
            if (coinBunchImg != null)
                coinBunchImg.Sprite = _coinsSprites[index];
            // Without a sprite for this rank the row keeps the background its template gave it.
            if (leaderboardCellImg != null && index < cellSprites.Count)
            {
                leaderboardCellImg.Sprite = cellSprites[index];
                leaderboardCellImg.Color = Color.White;
            }
        }
        else if (coinBunchImg != null)
        {
            // Index 3 and above share one coin picture, so a template with coinBunchImg needs at
            // least four entries in _coinsSprites.
            coinBunchImg.Sprite = _coinsSprites[3];
        }
        FillCommon(entry);
    }

    /// <summary>A win-list row.</summary>
    public void Init1(int index, JsonObject entry)
    {
        showRank(index);
        FillCommon(entry);
        // An entry without a record leaves both labels with the template's text.
        if (LeaderboardEntryMessage.Read(entry).Record is { } record)
        {
            int played = record.Played;
            int won = record.Won;
            if (wonGameTxt != null)
                wonGameTxt.Text = "Won: <color=#E6A22F>" + won.ToString(CultureInfo.InvariantCulture) + "</color>";
            /// <summary>
            /// Losses are not read but derived: 10 played and 4 won shows "Lost: 6".
            /// </summary>
            if (lossGameTxt != null)
                lossGameTxt.Text = "Lost: <color=#FF5858>" + (played - won).ToString(CultureInfo.InvariantCulture) + "</color>";
        }
    }

    private void FillCommon(JsonObject entry)
    {
        var row = LeaderboardEntryMessage.Read(entry);
        usernameTxt.Text = row.UserName;
        profileImg.LoadIMG(row.Picture, false);
        if (userchipTxt != null)
            userchipTxt.Text = GS.FormatNumber(row.Chips);
    }

    /// <summary>Medals for the first three ranks, the number from the fourth on.</summary>
    public void showRank(int index)
    {
        // Both marks are hidden first, so a second call with another rank can't leave a medal and
        // a number showing together.
        rankTagImg.Node.SetActive(false);
        rankTxt.Node.SetActive(false);
        if (index is >= 0 and <= 2)
        {
            rankTagImg.Sprite = _rankSprites[index];
            rankTagImg.Node.SetActive(true);
        }
        else
        {
            // The index counts from zero, so index 3 shows "4".
            rankTxt.Text = (index + 1).ToString(CultureInfo.InvariantCulture);
            rankTxt.Node.SetActive(true);
        }
    }
}
