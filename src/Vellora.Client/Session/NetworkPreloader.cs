/*
 * Builds a full-screen shade with a "No connection" card and, on each update, shows or hides it to
 * follow the session's isSocketDisconnect flag, so that flag alone drives it.
 */
using System.Numerics;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Session;

/// <summary>The network-lost indicator, up while the connection is down.</summary>
public sealed class NetworkPreloader : SingleInstance<NetworkPreloader>
{

    public Node wifiIndicator = null!;



    internal static NetworkPreloader Create(Node parent)
    {
        Node root = UiKit.Stretch(parent, "NetworkPreloader");
        UiKit.Shade(root);
        Node card = UiKit.Panel(root, "Card", 820, 460);

        Node wifi = UiKit.Add(card, "WifiIndicator", 200, 200, 0, 80);
        UiKit.Picture(wifi, "ui/round", Palette.Red);
        UiKit.Picture(wifi, "Ring", "ui/ring", Palette.Text, 150, 150);
        UiKit.Text(wifi, "Mark", "!", 110, Palette.Text, 150, 150, bold: true);

        UiKit.Text(card, "Title", "No connection", 56, Palette.Text, 740, 80, 0, -70, bold: true);
        UiKit.Text(card, "Hint", "Reconnecting to the server…", 38, Palette.TextMuted, 740, 70, 0, -150);

        NetworkPreloader indicator = root.AddComponent<NetworkPreloader>();
        indicator.wifiIndicator = wifi;
        // Starts in the state Update treats as connected, zero scale and mark off, so nothing
        // changes until the flag is set.
        root.LocalScale = Vector3.Zero;
        wifi.SetActive(false);
        return indicator;
    }

    public bool IsShown => Node.LocalScale.X > 0;

    protected override void Update()
    {
        // Read without a null check, so the GS instance must exist before the first update.
        bool lost = GS.Inst.isSocketDisconnect;
        // Comparing the scale first limits the writes to transitions: flag set and scale already
        // One matches neither branch.
        if (lost && Node.LocalScale != Vector3.One)
        {
            Node.LocalScale = Vector3.One;
            wifiIndicator.SetActive(true);
        }
        else if (!lost && Node.LocalScale != Vector3.Zero)
        {
            Node.LocalScale = Vector3.Zero;
            wifiIndicator.SetActive(false);
        }
    }
}
