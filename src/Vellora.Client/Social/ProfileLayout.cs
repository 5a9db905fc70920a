/*
 * Assembles the node tree of the profile card and hands its parts to a ProfileUI component. Build
 * attaches the component to the root first, binds the buttons to its handlers, then assigns the
 * fields that ProfileUI works on; Stats makes one statistics box and BuildUploadPopup the picture
 * popup. The button names given here are the strings that ProfileUI's two click handlers switch
 * on, so a rename has to be made on both sides. Card and popup both start at scale zero:
 * ProfileUI.Start grows the card, openUploadProfile the popup.
 */
using System.Numerics;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>
/// Builds the profile card: the picture with its edit button, the name with its rename field,
/// the chips, the public and private statistics, the buddy and settings buttons, and the
/// upload popup (message, chosen picture, camera, gallery and watch-ad buttons).
/// </summary>
public static class ProfileLayout
{
    /// <summary>
    /// Limits what can be typed; the card itself shortens a name further, as ProfileUI.Init formats
    /// it with a limit of 12.
    /// </summary>
    public const int NameFieldLimit = 40;

    public static ProfileUI Build(Node parent)
    {
        Node root = UiKit.Stretch(parent, "ProfileUI");
        UiKit.Shade(root);
        ProfileUI ui = root.AddComponent<ProfileUI>();
        // Bound before the fields below are assigned; that works because the handler reads them
        // only when a button is pressed.
        Action<string> click = ui.onUIClick;

        Node obj = UiKit.Add(root, "Obj", 960, 1380);
        Node card = UiKit.Panel(obj, "Card", 960, 1380);
        UiKit.TitleBar(card, "PROFILE", 640, 420, click);

        // Picture and its edit button.
        ui.profileImg = IMGLoader.Create(card, "ProfileImg", 300, -230, 360);
        ui.profileEditObj = UiKit.Add(card, "ProfileEdit", 100, 100, -120, 250);
        UiKit.IconButton(ui.profileEditObj, "editprofile", "icon/camera", 100, 0, 0, click, Palette.Blue);

        // Name, rename field and its button.
        ui.userNameTxt = UiKit.Text(card, "UserName", "", 56, Palette.Text, 420, 90, 190, 430, bold: true,
            alignment: TextAlignment.Left);
        ui.userNameTxt.WordWrap = false;
        Node field = UiKit.Add(card, "NameField", 400, 100, 170, 330);
        UiKit.Picture(field, "ui/rounded", Palette.WarmWhite, raycast: true);
        ui.nameField = field.AddComponent<TextInput>();
        ui.nameField.Placeholder = "New name";
        ui.nameField.CharacterLimit = NameFieldLimit;
        // Starts hidden, and ProfileUI.EditName relies on it: a visible field with changed text
        // means a rename is ready to send.
        field.SetActive(false);
        ui.usernameEditObj = UiKit.Add(card, "UsernameEdit", 100, 100, 420, 330);
        UiKit.SubmitsWith(ui.nameField, UiKit.IconButton(ui.usernameEditObj, "editname", "icon/pencil", 100, 0, 0, click, Palette.Blue));

        Node plate = UiKit.Add(card, "ChipPlate", 420, 100, 190, 220);
        UiKit.Picture(plate, "ui/panel", Palette.Indigo);
        UiKit.Picture(plate, "Chip", "icon/chip", Color.White, 70, 70, -160, 0);
        ui.userChipsTxt = UiKit.Text(plate, "UserChips", "0", 48, Palette.Gold, 300, 90, 30, 0, bold: true);

        // Statistics: public tables on the left, private on the right.
        (ui.publicPlayTxt, ui.publicWonTxt) = Stats(card, "Public", "PUBLIC TABLES", -235);
        (ui.privatePlayTxt, ui.privateWonTxt) = Stats(card, "Private", "PRIVATE TABLES", 235);

        // Shares its place and size with roundsObj below; ProfileUI.Init activates exactly one of
        // the two, depending on whose card it is.
        ui.buddyObj = UiKit.Add(card, "BuddyGroup", 380, 170, -220, -500);
        Node buddy = UiKit.Button(ui.buddyObj, "buddy", "ui/button_green", "", 380, 170, 0, 0, click).Node;
        // More than a caption: ProfileUI.onUIClick looks for "ADD" in this text to choose between
        // adding and removing, and Init rewrites it to match the player shown.
        ui._buddyTxt = UiKit.Text(buddy, "Caption", "ADD\nBUDDY", 44, Palette.Text, 340, 150, bold: true);
        UiKit.Button(card, "setting", "ui/button_blue", "SETTINGS", 380, 170, 220, -500, click, 48);
        // One's own card: the rounds whose dice were checked lately, where the buddy button would be.
        ui.roundsObj = UiKit.Button(card, ProfileUI.MyRoundsButton, "ui/button_green", "", 380, 170, -220, -500, click).Node;
        UiKit.Text(ui.roundsObj, "Caption", "MY\nROUNDS", 44, Palette.Text, 340, 150, bold: true);

        // Only the content is scaled down. The shade hangs on the root, so it stays full size
        // while ProfileUI scales the card in and out.
        obj.LocalScale = Vector3.Zero;
        ui.Obj = obj;
        // Built after the card so that the popup is the later sibling and is drawn in front of it.
        BuildUploadPopup(root, ui);
        return ui;
    }

    /// <summary>
    /// Returns the two count labels so that Build can store them in the matching ProfileUI fields.
    /// Their texts are only headings here; Init replaces the whole text with heading and count.
    /// </summary>
    private static (Label Played, Label Won) Stats(Node card, string name, string caption, float x)
    {
        Node box = UiKit.Add(card, name + "Stats", 440, 520, x, -90);
        UiKit.Picture(box, "ui/panel", Palette.Indigo);
        UiKit.Text(box, "Caption", caption, 40, Palette.Gold, 420, 70, 0, 205, bold: true);
        // The name also picks the icon: "Public" gets the crown, any other name the star.
        UiKit.Picture(box, "Icon", name == "Public" ? "icon/crown" : "icon/star", Color.White, 90, 90, 0, 120);
        Label played = UiKit.Text(box, "Played", "Game Played\n", 42, Palette.Text, 420, 130, 0, -10, bold: true);
        Label won = UiKit.Text(box, "Won", "Game Won\n", 42, Palette.Text, 420, 130, 0, -165, bold: true);
        return (played, won);
    }

    private static void BuildUploadPopup(Node root, ProfileUI ui)
    {
        Node popup = UiKit.Stretch(root, "ProfileOptionPopup");
        UiKit.Shade(popup);
        Node panel = UiKit.Panel(popup, "Panel", 900, 1000);
        UiKit.Picture(panel, "TitleBar", "ui/button_gold", Palette.Gold, 600, 120, 0, 460);
        UiKit.Text(panel, "Title", "PROFILE PICTURE", 54, Palette.TextDark, 580, 110, 0, 460, bold: true);
        UiKit.IconButton(panel, "close", "", 96, 390, 460, ui.OnProfileOptionBtnClick, Palette.Red, caption: "X");
        Node frame = UiKit.Add(panel, "Sample", 280, 280, 0, 220);
        UiKit.Picture(frame, "ui/round", Palette.Gold);
        ui.sampleProfilePic = UiKit.Picture(frame, "SampleProfilePic", "avatar/0", Color.White, 256, 256);
        ui.sampleProfilePic.PreserveAspect = true;
        // Left empty because ProfileUI.updateLockData writes the locked or unlocked message each
        // time the popup opens.
        ui._msgTxt = UiKit.Text(panel, "Message", "", 42, Palette.Text, 800, 200, 0, -20);
        // The order is fixed: ProfileUI.updateLockData addresses these as 0, 1 and 2. It also
        // mirrors the camera button's x of -200 to place the gallery button at 200. The watch-ad
        // button sits in the middle because it is shown without the other two.
        ui.btnObjs =
        [
            UiKit.Button(panel, "camera", "ui/button_blue", "CAMERA", 360, 150, -200, -300, ui.OnProfileOptionBtnClick, 48),
            UiKit.Button(panel, "gallery", "ui/button_green", "GALLERY", 360, 150, 200, -300, ui.OnProfileOptionBtnClick, 48),
            UiKit.Button(panel, "watchad", "ui/button_gold", "WATCH AD", 560, 150, 0, -300, ui.OnProfileOptionBtnClick, 52,
                captionColor: Palette.TextDark),
        ];
        // The same state that ProfileUI.onUploadProfilePopupClose restores after each closing.
        popup.LocalScale = Vector3.Zero;
        popup.SetActive(false);
        ui._profileOptionPopup = popup;
    }
}
