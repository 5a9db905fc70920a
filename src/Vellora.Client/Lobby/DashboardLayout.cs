/*
 * Assembles the dashboard's node tree and returns the DashboardUI component that sits on its root.
 * The component is added before any button exists, because the buttons are handed its OnUIClick as
 * their callback. The name given to a button doubles as the case that OnUIClick switches on, so
 * renaming one means changing both. Labels, picture loader and particle burst are stored in the
 * component's fields as they are made, and DashboardUI later uses them without a null check.
 */
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Lobby;

/// <summary>
/// Builds the dashboard: a header with the player's picture, name and chips; the quick-play
/// button; the private-table pair; the free-coin offer; and a bottom bar of social buttons.
/// </summary>
public static class DashboardLayout
{
    public static DashboardUI Build(Node parent)
    {
        Node root = UiKit.Stretch(parent, "DashboardUI");
        DashboardUI dashboard = root.AddComponent<DashboardUI>();
        Action<string> click = dashboard.OnUIClick;

        UiKit.Picture(UiKit.Stretch(root, "Background"), "bg/main", Color.White);

        // Header: picture, name, total chips, free coins, settings.
        Node header = UiKit.Panel(root, "Header", 1040, 230, 0, 815);
        dashboard.profileImg = IMGLoader.Create(header, "ProfileImg", 180, -410, 0);
        // Lies over the picture with the same size and position but a clear tint, so the picture
        // itself acts as the profile button.
        UiKit.Button(header, "profile", "ui/round", "", 180, 180, -410, 0, click, tint: Color.Clear);
        dashboard.userNameTxt = UiKit.Text(header, "UserName", "", 50, Palette.Text, 420, 70, -90, 45,
            bold: true, alignment: TextAlignment.Left);

        Node plate = UiKit.Add(header, "ChipPlate", 430, 84, -90, -45);
        UiKit.Picture(plate, "ui/panel", Palette.Indigo);
        UiKit.Picture(plate, "Chip", "icon/chip", Color.White, 70, 70, -175, 0);
        dashboard.userCoinTxt = UiKit.Text(plate, "UserCoin", "0", 46, Palette.Gold, 260, 76, -10, 0,
            bold: true, alignment: TextAlignment.Left);
        // Shares its name with the large FREE COINS button below, so both reach the same case in
        // OnUIClick.
        UiKit.IconButton(plate, "freecoin", "", 72, 180, 0, click, Palette.Green, caption: "+");
        // Sits at the chip icon's x of -175, so the burst starts from the chip.
        Node burst = UiKit.Add(plate, "ParticleBlast", 10, 10, -175, 0);
        dashboard.particleBlast = burst.AddComponent<ParticleBurst>();
        // Leaves room for the 100 particles that OnCollectBonus emits at once.
        dashboard.particleBlast.Capacity = 128;
        dashboard.particleBlast.StartColor = Palette.Gold;
        dashboard.particleBlast.EndColor = Palette.Yellow.WithAlpha(0f);

        UiKit.Button(header, "setting", "ui/button_blue", "SETTINGS", 250, 96, 370, 0, click, 36);

        // Centre: logo and the play buttons.
        UiKit.Picture(root, "Glow", "ui/glow", Palette.Gold.WithAlpha(0.3f), 900, 900, 0, 420);
        UiKit.Picture(root, "Logo", "logo", Color.White, 760, 380, 0, 440);

        UiKit.Button(root, "playnow", "ui/button_green", "PLAY NOW", 820, 230, 0, 60, click, 88);
        UiKit.Text(root, "PlayHint", "Quick match at a table picked for you", 38, Palette.TextMuted, 900, 60, 0, -90);

        // The pair spans the same 1000 units as the button below: 490 wide at -255 and 255 leaves
        // a gap of 20 in the middle.
        UiKit.Button(root, "private", "ui/button_gold", "CREATE TABLE", 490, 170, -255, -250, click, 46,
            captionColor: Palette.TextDark);
        UiKit.Button(root, "join", "ui/button_blue", "JOIN TABLE", 490, 170, 255, -250, click, 46);

        // The button's node is kept so that the two icons become its children and move with it.
        Node freeCoins = UiKit.Button(root, "freecoin", "ui/button_gold", "FREE COINS", 1000, 150, 0, -470, click, 52,
            captionColor: Palette.TextDark).Node;
        UiKit.Picture(freeCoins, "Chip", "icon/chip", Color.White, 96, 96, -380, 0);
        UiKit.Picture(freeCoins, "Star", "icon/star", Color.White, 70, 70, 380, 0);

        // Practice against bots; works with no network when the server is the embedded one.
        UiKit.Button(root, "playcomputer", "ui/button_blue", "PLAY VS COMPUTER", 1000, 120, 0, -630, click, 48);

        // Bottom bar.
        Node bar = UiKit.Panel(root, "BottomBar", 1080, 240, 0, -840, color: Palette.Indigo);
        // The three arrays are read with one index, so they must keep the same length and order; a
        // shorter second or third array would throw.
        string[] names = ["profile", "leaderboard", "buddies", "share"];
        string[] captions = ["PROFILE", "RANKS", "BUDDIES", "SHARE"];
        string[] icons = ["avatar/0", "icon/crown", "icon/heart", "icon/star"];
        for (int i = 0; i < names.Length; i++)
        {
            // Gives -405, -135, 135 and 405: cells 240 wide with gaps of 30, centred in the 1080
            // bar.
            float x = -405 + i * 270;
            Node cell = UiKit.Button(bar, names[i], "ui/panel", "", 240, 200, x, 0, click, tint: Palette.PanelDark).Node;
            UiKit.Picture(cell, "Icon", icons[i], Color.White, 96, 96, 0, 30);
            UiKit.Text(cell, "Caption", captions[i], 36, Palette.Text, 230, 50, 0, -62, bold: true);
        }
        return dashboard;
    }
}
