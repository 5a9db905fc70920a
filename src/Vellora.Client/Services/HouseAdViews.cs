using System.Numerics;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Services;

/// <summary>The house network's banner strip, closable interstitial and app-open card.</summary>
public static class HouseAdViews
{
    public const int DrawOrderOnTop = 900;

    public static Node Banner(Node parent, HouseCreative creative)
    {
        // A thin strip, so the local seat's plate just above it stays in view.
        Node strip = UiKit.Add(parent, "HouseBanner", UiKit.CanvasWidth, 100);
        strip.AnchorMin = new Vector2(0.5f, 0);
        strip.AnchorMax = new Vector2(0.5f, 0);
        strip.LocalPosition = new Vector3(0, 50, 0);
        strip.AddComponent<DrawOrder>().Order = DrawOrderOnTop - 1;
        // Taps pass through: the strip must never swallow a tap meant for the table beneath.
        UiKit.Picture(strip, "ui/white", new Color(0.1f, 0.07f, 0.25f, 1f));
        UiKit.Picture(strip, "TagBack", "ui/rounded", Palette.Gold, 80, 50, -480, 0);
        UiKit.Text(strip, "Tag", "AD", 30, Palette.TextDark, 80, 50, -480, 0, bold: true);
        UiKit.Text(strip, "Headline", creative.Headline, 34, Palette.Text, 820, 46, 30, 20, bold: true, alignment: TextAlignment.Left);
        UiKit.Text(strip, "Body", creative.Body, 26, Palette.TextMuted, 820, 40, 30, -22, alignment: TextAlignment.Left);
        return strip;
    }

    /// <summary>How long an interstitial stays before it closes by itself.</summary>
    public const double InterstitialSeconds = 5;

    /// <summary>
    /// A full-screen advert with one button that closes it (CLOSE for an interstitial, CONTINUE
    /// for the app-open card); with <paramref name="closeAfterSeconds"/> it also closes by itself.
    /// </summary>
    public static Node FullScreen(Node parent, string name, string tag, string button, HouseCreative creative, Action closed,
        double closeAfterSeconds = 0)
    {
        Node root = UiKit.Stretch(parent, name);
        root.AddComponent<DrawOrder>().Order = DrawOrderOnTop;
        UiKit.Picture(root, "ui/white", new Color(0.03f, 0.02f, 0.1f, 0.94f), raycast: true);
        UiKit.Text(root, "Tag", tag, 40, Palette.Gold, 900, 60, 0, 640, bold: true);
        Node card = UiKit.Panel(root, "Card", 940, 900, 0, 80, "ui/panel", new Color(0.2f, 0.16f, 0.5f));
        UiKit.Picture(card, "Glow", "ui/glow", Palette.Gold.WithAlpha(0.35f), 800, 800, 0, 120);
        UiKit.Picture(card, "Logo", "logo", Color.White, 560, 280, 0, 250);
        UiKit.Text(card, "Headline", creative.Headline, 64, Palette.Text, 860, 110, 0, 20, bold: true);
        UiKit.Text(card, "Body", creative.Body, 42, Palette.TextMuted, 840, 200, 0, -160);
        void Close()
        {
            if (root.IsDestroying || root.IsDestroyed)
                return;
            root.Destroy();
            closed();
        }
        Button close = UiKit.Button(root, "close", "ui/button_green", button, 440, 140, 0, -560, _ => Close(), 50);
        if (closeAfterSeconds > 0)
        {
            AdvertCloseTimer timer = root.AddComponent<AdvertCloseTimer>();
            timer.remaining = closeAfterSeconds;
            timer.caption = close.Node.Find("Caption")?.GetComponent<Label>();
            timer.buttonText = button;
            timer.close = Close;
        }
        return root;
    }
}
