using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Table.Forward;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Messages;
using Vellora.Client.Ui;

namespace Vellora.Client.Table;

/// <summary>The round result laid over the board: winner first, then everybody else, and a
/// countdown to the next round.</summary>
public sealed class L_WinUI : CurrentInstance<L_WinUI>
{


    public FadeGroup _UI = null!;
    public Label titleTxt = null!;
    public Label newRoundLbl = null!;
    /// <summary>Asks the player to show they stay for the next round; empty once they have.</summary>
    public Label? stayLbl;
    public Node winnerListRect = null!;
    public Func<Node, L_WinCell> cellTemplate = null!;
    public List<ParticleBurst> _winParticles = new();
    public AudioSource? _ludoWinnerAudioSource;
    /// <summary>Played for a local win, then for another player's win.</summary>
    public string[] clips = { "sfx/win", "sfx/lose" };
    public double timer = 6;
    /// <summary>Whether the round's dice checked out (the router checked them before this screen opened).</summary>
    public DiceVerifyMark? diceMark;

    /// <summary>The result is seen first: the interstitial waits this long (real time).</summary>
    public const double AdvertAfterSeconds = 3;

    public void InitWinUI(JsonObject message)
    {
        StartSequence(AdvertLater());
        TableAds.ADMOB_BannerVisibility(false, false);
        Node.LocalScale = Vector3.One;
        Tween.Value(Node, 0f, 1f, 0.5f, OnAlphaUpdate).SetEase(Ease.OutExpo);
        var result = RoundResultMessage.Read(message);
        var pot = result.Pot;
        var boot = LPlayUI.Inst?.ludoBootVal ?? 0;
        var staked = boot > 0;
        var winnerId = "";
        var localWon = false;
        if (result.Winner is { } winner)
        {
            winnerId = PlayerMessage.ReadId(winner);
            LPlayUI.OnChipUpdate(winnerId, winner);
            // The winner gains the pot less their own boot; where nothing was staked, first place.
            var cell = cellTemplate(winnerListRect);
            if (staked)
            {
                cell.Init(winner, true, pot > 0 ? pot - boot : 0);
            }
            else
            {
                cell.InitPlace(winner, true, 1);
            }
            localWon = winnerId.Length > 0 && winnerId == GS.Inst.myProfile._id;
        }
        else
        {
            TableLog.Warn("userWinner without a winner record");
        }
        if (localWon)
        {
            titleTxt.Text = "Congratulations";
            foreach (var particles in _winParticles)
            {
                particles.Emit(40);
            }
        }
        else
        {
            titleTxt.Text = "Result";
        }
        var losers = new List<(JsonObject Record, int Progress)>();
        foreach (var record in result.Players)
        {
            var id = PlayerMessage.ReadId(record);
            if (id.Length == 0 || id == winnerId)
            {
                continue;
            }
            LPlayUI.OnChipUpdate(id, record);
            losers.Add((record, Progress(id)));
        }
        if (!staked)
        {
            // Nothing was staked: the others are ranked by how far their tokens got.
            losers = losers.OrderByDescending(l => l.Progress).ToList();
        }
        var place = 2;
        foreach (var (record, _) in losers)
        {
            var cell = cellTemplate(winnerListRect);
            if (staked)
            {
                // A round the bank could not settle (no pot) moved nobody's chips.
                cell.Init(record, false, pot > 0 ? -boot : 0);
            }
            else
            {
                cell.InitPlace(record, false, place++);
            }
        }
        diceMark?.Show(FairDiceRecord.Current.Last);
        timer = result.Time;
        StartSequence(RoundTimer());
        if (GS.Inst.isSound && _ludoWinnerAudioSource != null)
        {
            _ludoWinnerAudioSource.PlayOneShot(clips[localWon ? 0 : 1]);
        }
        TableAnalytics.CustomeEvents("result", message);
    }

    private static IEnumerator<Wait> AdvertLater()
    {
        yield return Wait.RealSeconds(AdvertAfterSeconds);
        TableAds.showInterstitialAd();
    }

    public IEnumerator<Wait> RoundTimer()
    {
        while (timer > 0)
        {
            newRoundLbl.Text = "New round starting in " + timer.ToString(CultureInfo.InvariantCulture) + (timer == 1 ? " second .." : " seconds ..");
            ShowStayHint();
            timer -= 1;
            yield return Wait.RealSeconds(1);
        }
        Remove();
    }

    public void OnAlphaUpdate(float value) => _UI.Alpha = value;

    protected override void Update() => ShowStayHint();

    private void ShowStayHint()
    {
        if (stayLbl != null)
        {
            stayLbl.Text = LPlayUI.Inst?.Presence.Waiting == true ? TablePresence.StayHint : "";
        }
    }

    /// <summary>How far a player's tokens got on this board (a token in the yard counts nothing).</summary>
    private static int Progress(string userId)
    {
        var seat = LPlayUI.Inst?.LPlayerList.FirstOrDefault(s => s._playerData.userID == userId);
        return seat == null ? 0 : seat.playerPins.Sum(p => p._pin.pinIndex + 1);
    }

    public void OnChooseBtnClick(string name)
    {
        GS.Inst.PlaySFX(0);
        if (name != "menu")
        {
            return;
        }
        Preloader.Inst?.EnablePreloader("", 10);
        GS.SocketHandler_OnSocketEmit(EventNames.LeaveTable, new JsonObject());
    }

    /// <summary>Takes the result screen away.</summary>
    public void Remove()
    {
        ForgetInstance();
        Node.Destroy();
    }
}
