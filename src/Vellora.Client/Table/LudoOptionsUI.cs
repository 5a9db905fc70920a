using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Table;

/// <summary>The table's fold-out options menu: settings, share, leave and close. It lives on
/// the table screen, closed (scale 0) until first opened.</summary>
public sealed class LudoOptionsUI : CurrentInstance<LudoOptionsUI>
{
    public Node _uiRect = null!;
    public List<Node> optionsList = new();

    public const string ShareText = "Play and enjoy Vellora";
    public static readonly Vector2 OpenSize = new(230, 230);

    /// <summary>
    /// Stays true while the closing tween is still shrinking the menu, until the scale reaches 0.
    /// </summary>
    public bool IsOpen => _uiRect.LocalScale.Y != 0f;

    public void UIEnable(bool open)
    {
        // A tween still running the other way would compete with the new one over the scale.
        _uiRect.KillTweens();
        if (open)
        {
            foreach (var entry in optionsList)
            {
                entry.SetActive(true);
            }
            _uiRect.Size = OpenSize;
            _uiRect.ScaleTo(1f, 0.3f);
        }
        else
        {
            _uiRect.ScaleTo(0f, 0.2f);
        }
    }

    public void OnUIClick(string name)
    {
        var gs = GS.Inst;
        gs.PlaySFX(0);
        switch (name)
        {
            case "tablesetting":
                SettingUI.Create(Node);
                break;
            case "share":
                var device = gs.Platform.Device;
                var notice = GS.ShareNotice(device.Share(device.ProductName + device.AppVersion, ShareText, null), "\"" + ShareText + "\"");
                if (notice != null)
                {
                    GS.ShowToastMsg(notice, 2);
                }
                break;
            case "close":
                UIEnable(false);
                break;
            case "leave":
                UIEnable(false);
                // The same question as the back arrow: leaving may give up the boot.
                if (LPlayUI.Inst is { } table)
                    QuitAlertUI.Ask(table);
                else
                    LeaveRequest();
                break;
        }
    }

    /// <summary>Asks to leave: <see cref="EventNames.LeaveTable"/> for a seated player, <see cref="EventNames.LeaveClubRoom"/> for a watcher.
    /// The table stays until the server answers.</summary>
    public static void LeaveRequest()
    {
        Preloader.Inst?.EnablePreloader("", 10);
        // With no table screen the user counts as a watcher.
        var seated = LPlayUI.Inst?.LocalSeat != null;
        GS.SocketHandler_OnSocketEmit(seated ? EventNames.LeaveTable : EventNames.LeaveClubRoom, new JsonObject());
    }
}
