/*
 * Runs the lobby screen: it turns button clicks into server requests or panels, and shows the
 * answers that are handed back to it. Screen changes arrive as a broadcast name and profile
 * changes as a broadcast without data, both subscribed while the component is enabled. Requests go
 * out through GS, and the methods taking JSON data are the entry points for the replies. The
 * stakes list in the shared configuration links the two sides, since the server's message fills it
 * and the play buttons check it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Services;
using Vellora.Client.Session;
using Vellora.Client.Social;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;
using Vellora.Protocol.Messages;
using Vellora.Protocol.Requests;

namespace Vellora.Client.Lobby;

/// <summary>
/// The lobby: the player's picture, name and chips, quick play, private tables, profile,
/// leaderboard, buddies, sharing, settings and free coins.
/// </summary>
public sealed class DashboardUI : SingleInstance<DashboardUI>
{

    public IMGLoader profileImg = null!;
    public Label userNameTxt = null!;
    public Label userCoinTxt = null!;
    public ParticleBurst particleBlast = null!;



    private static GS gs => GS.Inst;

    /// <summary>
    /// Hiding the lobby only scales it to zero and does not disable it, so these subscriptions stay
    /// live and a hidden lobby still hears the call to reopen and keeps its name and chips current.
    /// </summary>
    protected override void OnEnable()
    {
        GS.OnOpenUI.Subscribe(OpenUI);
        GS.onUpdateUserData.Subscribe(GS_onUpdateUserData);
    }

    protected override void OnDisable()
    {
        GS.OnOpenUI.Unsubscribe(OpenUI);
        GS.onUpdateUserData.Unsubscribe(GS_onUpdateUserData);
    }

    public bool IsShown => Node.LocalScale.X > 0;

    /// <summary>
    /// Any name but its own hides the lobby, so opening one screen closes the others without their
    /// knowing each other. Only the matching screen writes the game state.
    /// </summary>
    public void OpenUI(string name)
    {
        if (name == "DashboardUI")
        {
            Node.LocalScale = Vector3.One;
            gs._gameState = UIState.Dashboard;
        }
        else
        {
            Node.LocalScale = Vector3.Zero;
        }
    }

    public void GS_onUpdateUserData()
    {
        UserDetail me = gs.myProfile;
        profileImg.LoadIMG(me.profileUrl, false);
        userNameTxt.Text = GS.FormatString(me.userName, 8);
        // The player sees one total: 1,000 chips and 200 bonus chips show as 1,200, formatted.
        userCoinTxt.Text = GS.FormatNumber(me.chips + me.bonuschips);
    }

    private static void Busy() => Preloader.Inst.EnablePreloader("", 10);

    public void OnUIClick(string name)
    {
        // Played before the name is looked at, so a name that matches no case still clicks but
        // does nothing more.
        gs.PlaySFX(0);
        switch (name)
        {
            case "playnow":
                // The list is empty until OnTableList has read a message with stakes. Returning
                // before Busy keeps the overlay from going up with no request sent.
                if (gs._config.tableList.Count == 0)
                {
                    GS.ShowToastMsg("No active table available!", 2);
                    return;
                }
                Busy();
                GS.SocketHandler_OnSocketEmit(EventNames.SelectTableAndJoin, new QuickPlayRequest(0).ToJson());
                break;
            case "private":
                if (gs._config.tableList.Count == 0)
                    gs.OpenAlert("ALERT", "Features disabled! Please try again later!", 0);
                else
                    PrivateTableUI.Create(Node).openPrivateTable();
                break;
            case "join":
                PrivateTableUI.Create(Node).openJoinTable();
                break;
            case "profile":
                Busy();
                GS.SocketHandler_OnSocketEmit(EventNames.UserProfile, UserProfileRequest.ToJson(gs.myProfile._id));
                break;
            case "leaderboard":
                Busy();
                GS.SocketHandler_OnSocketEmit(EventNames.LeaderBoard, []);
                break;
            case "buddies":
                Busy();
                GS.SocketHandler_OnSocketEmit(EventNames.BuddyList, []);
                break;
            case "share":
                gs.shareWithWithFriend();
                break;
            case "setting":
                openSetting();
                break;
            case "playcomputer":
                PracticePanelUI.Create(Node);
                break;
            case "freecoin":
                // Both are set before the dialog opens, so the reward's purpose and follow-up are
                // in place by the time the player answers it.
                AdsManager.Inst.onRewardCompletCallback = rewardVideoBonusCallback;
                AdsManager.Inst.rewardPurpose = AdViewStartRequest.FreeCoins;
                gs.OpenAlert(Node, "FREE COINS", "By watching reward video you get upto 5,000 coins.", 1, 2);
                break;
        }
    }

    public void openSetting() => SettingUI.Create(Node);

    public void openLeaderboard(string type, JsonNode? data)
    {
        // An open leaderboard is reused and only filled again, so a second answer does not stack
        // another panel on the first.
        if (LeaderboardUI.Inst == null)
            LeaderboardUI.Create(Node);
        LeaderboardUI.Inst?.Init(type, data);
    }

    public void OpenBuddiesUI(JsonNode? data) => BuddiesUI.Create(Node).InitList(data);

    public void rewardVideoBonusCallback() => StartSequence(collectRewardBonus());

    /// <summary>Claims the free coins once the connection is up and any re-login has finished.</summary>
    public IEnumerator<Wait> collectRewardBonus()
    {
        yield return Wait.RealSeconds(1);
        // Polls every 0.1 seconds, with no limit, until all three conditions hold. A socket that
        // is connected while isReloginCalled is still true keeps the claim waiting, so it is not
        // sent ahead of the login.
        while (!(SocketHandler.Inst.isSocketConnected && !gs.onceTry && !gs.isReloginCalled))
            yield return Wait.RealSeconds(0.1);
        GS.SocketHandler_OnSocketEmit(EventNames.CollectBonus, []);
    }

    /// <summary>The server's answer to a free-coin claim.</summary>
    public void OnCollectBonus(JsonObject data)
    {
        // The burst plays for every answer, while the toast needs a bonus text in the message.
        particleBlast.Emit(100);
        if (CollectBonusMessage.Read(data).BonusText is { } bonus)
            GS.ShowToastMsg(bonus + " added to your account.", 2);
    }

    /// <summary>
    /// The stakes offered, in order. Each message replaces the list: the server sends it after
    /// every login, and appending would repeat the stakes once per reconnection.
    /// </summary>
    public static void OnTableList(JsonNode? data)
    {
        // Data that can't be read leaves the earlier stakes in place, whereas a readable message
        // with no stakes empties the list and so turns off quick play and private tables.
        if (TableListMessage.Read(data) is not { } list)
            return;
        gs._config.tableList.Clear();
        gs._config.tableList.AddRange(list.Stakes.Select(s => s.Value));
    }

    /// <summary>The server assigned a table: show it and clear the lobby's leftovers.</summary>
    public void LoadLudoPlay()
    {
        GS.OpenScreenUI("LPlayUI");
        // The private table panel is removed one second after the table screen is asked for, not
        // at once.
        Invoke(DestroyLobby, 1f);
        AdsManager.Inst.ADMOB_ShowBanner(BannerPosition.Bottom);
    }

    public void DestroyLobby()
    {
        // The panel exists only if the player opened it, and may have gone during the delay; after
        // quick play there is usually nothing to remove.
        if (PrivateTableUI.Inst != null)
            PrivateTableUI.Inst.Node.Destroy();
    }
}
