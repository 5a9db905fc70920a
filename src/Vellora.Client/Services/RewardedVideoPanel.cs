using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Messages;
using Vellora.Protocol.Requests;

namespace Vellora.Client.Services;

/// <summary>
/// The house network's rewarded video: it starts with a ticket from the server, counts down the
/// length the server named (real time), returns the ticket, and tells the network the reward was
/// earned only when the server accepted the view. It can be closed at any moment; closed early, it earns nothing.
/// </summary>
public sealed class RewardedVideoPanel : SingleInstance<RewardedVideoPanel>
{
    public const float DefaultSeconds = 15;
    public const float BarWidth = 800;

    public enum Phase { WaitingForTicket, Playing, Checking, Earned }

    public Phase phase;
    public string ticket = "";
    public float remaining;
    public Label countdown = null!;
    public Label closeCaption = null!;
    public Node bar = null!;
    private float _length = DefaultSeconds;
    private Action _earned = null!;
    private Action _closed = null!;

    public static RewardedVideoPanel Open(Node parent, HouseCreative creative, Action earned, Action closed)
    {
        Node root = UiKit.Stretch(parent, "RewardedVideo");
        root.AddComponent<DrawOrder>().Order = HouseAdViews.DrawOrderOnTop;
        UiKit.Picture(root, "ui/white", new Color(0.02f, 0.01f, 0.06f, 1f), raycast: true);
        RewardedVideoPanel panel = root.AddComponent<RewardedVideoPanel>();
        UiKit.Text(root, "Tag", "REWARDED VIDEO", 40, Palette.Gold, 900, 60, 0, 620, bold: true);
        Node screen = UiKit.Panel(root, "Screen", 960, 620, 0, 220, "ui/rounded", new Color(0.16f, 0.13f, 0.4f));
        Image glow = UiKit.Picture(screen, "Glow", "ui/glow", Palette.Gold.WithAlpha(0.3f), 700, 700, 0, 0);
        AxisRotate spin = glow.Node.AddComponent<AxisRotate>();
        spin.isYAxis = false;
        spin.isZAxis = true;
        spin.speed = 0.3f;
        UiKit.Text(screen, "Headline", creative.Headline, 64, Palette.Text, 880, 110, 0, 150, bold: true);
        UiKit.Text(screen, "Body", creative.Body, 42, Palette.TextMuted, 860, 200, 0, -30);
        UiKit.Picture(screen, "Play", "ui/round", Palette.Gold, 120, 120, 0, -210);
        UiKit.Picture(root, "Track", "ui/rounded", new Color(1, 1, 1, 0.15f), BarWidth, 36, 0, -170);
        panel.bar = UiKit.Add(root, "Bar", 0, 36, -BarWidth / 2, -170);
        panel.bar.Pivot = new Vector2(0, 0.5f);
        UiKit.Picture(panel.bar, "ui/rounded", Palette.Gold);
        panel.countdown = UiKit.Text(root, "Countdown", "Loading video…", 48, Palette.Text, 900, 80, 0, -260, bold: true);
        Button close = UiKit.Button(root, "close", "ui/button_red", "CLOSE", 420, 140, 0, -480, _ => panel.Close(), 50);
        panel.closeCaption = close.Node.Find("Caption")!.GetComponent<Label>()!;
        panel._earned = earned;
        panel._closed = closed;
        GS.SocketHandler_OnSocketEmit(EventNames.AdViewStart, new AdViewStartRequest(AdsManager.Inst?.rewardPurpose ?? "").ToJson());
        return panel;
    }

    /// <summary>The server refused the view before it began (free coins not ready, too many views): nothing plays, nothing is earned.</summary>
    public void Refused()
    {
        if (phase == Phase.WaitingForTicket)
            Close();
    }

    /// <summary>The server's ticket: the video runs from now for the length it named.</summary>
    public void OnTicket(JsonObject data)
    {
        if (phase != Phase.WaitingForTicket)
            return;
        var answer = AdTicketMessage.Read(data, DefaultSeconds);
        ticket = answer.Ticket;
        float seconds = answer.Seconds;
        _length = seconds is > 0 and <= 120 ? seconds : DefaultSeconds;
        remaining = _length;
        phase = ticket.Length > 0 ? Phase.Playing : Phase.WaitingForTicket;
    }

    protected override void Update()
    {
        if (phase != Phase.Playing)
            return;
        remaining = Math.Max(0, remaining - Time.UnscaledDeltaTime);
        bar.Size = bar.Size with { X = BarWidth * (1 - remaining / _length) };
        countdown.Text = "Reward in " + Math.Ceiling(remaining).ToString(CultureInfo.InvariantCulture) + " s";
        if (remaining > 0)
            return;
        phase = Phase.Checking;
        countdown.Text = "Checking your reward…";
        GS.SocketHandler_OnSocketEmit(EventNames.AdViewEnd, new AdViewEndRequest(ticket).ToJson());
    }

    /// <summary>The server accepted the view: the reward is earned, and delivered once the panel is closed.</summary>
    public void OnViewEnded(JsonObject data)
    {
        if (phase != Phase.Checking || AdTicketMessage.Read(data, DefaultSeconds).Ticket != ticket)
            return;
        phase = Phase.Earned;
        countdown.Text = "Reward earned!";
        closeCaption.Text = "COLLECT";
        _earned();
    }

    public void Close()
    {
        // A second press while the node is being destroyed is ignored, so _closed runs once.
        if (Node.IsDestroying || Node.IsDestroyed)
            return;
        ForgetInstance();
        Node.Destroy();
        _closed();
    }
}
