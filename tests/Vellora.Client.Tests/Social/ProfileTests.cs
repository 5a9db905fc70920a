/*
 * Checks the profile card: which controls it shows, editing the name, unlocking the picture upload
 * by a rewarded video, and the upload itself. The harness stands in for the outside world with a
 * fake picker, ads and HTTP, so a test sets their answers before the click and afterwards reads
 * what they recorded. An upload runs from the picker through decoding and shrinking to the HTTP
 * post, and its answer leads to a ChangeProfile message. The signed-in guest has the id "u1", as
 * has the default Card, so Open without arguments shows the player's own card.
 */
using System.Text.Json.Nodes;
using StbImageSharp;
using Vellora.Client.Services;
using Vellora.Client.Session;
using Vellora.Client.Social;
using Vellora.Client.Tests.Fakes;
using Vellora.Client.Tests.Harness;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Social;

public sealed class ProfileTests : IDisposable
{
    private const string UploadAddress = ClientHarness.ImageBase + "uploadImage";
    private readonly ClientHarness _h = new();

    public ProfileTests() => _h.SignInAsGuest();

    public void Dispose() => _h.Dispose();

    private string? Toast() => _h.App.Overlays.Find("Toasts/Toast/Text")?.GetComponent<Label>()?.Text;

    /// <summary>
    /// With friend left null the "if" key is missing altogether, which is a different input from an
    /// "if" of 0. Games played and won are texts, while chips is a number.
    /// </summary>
    private static JsonObject Card(string id = "u1", string name = "Guest42", int? friend = null) 
    {
        var data = new JsonObject
        {
            ["_id"] = id,
            ["userName"] = name,
            ["chips"] = 12500,
            ["pp"] = "2",
            ["normalStatus"] = new JsonObject { ["gamePlayed"] = "12", ["gameWon"] = "5" },
            ["privateStatus"] = new JsonObject { ["gamePlayed"] = "3", ["gameWon"] = "1" },
        };
        if (friend is { } f)
            data["if"] = f;
        return data;
    }

    /// <summary>
    /// The card is opened by the server's event and not by a click; the time allowed lets it finish
    /// opening.
    /// </summary>
    private ProfileUI Open(JsonObject? card = null)
    {
        _h.Receive(EventNames.UserProfile, card ?? Card());
        _h.RunFor(0.4);
        return ProfileUI.Inst!;
    }

    /// <summary>
    /// Editing needs both the player's own id and the dashboard, so the player's own card at a
    /// table shows neither kind of control. The buddy button appears for another player's id.
    /// </summary>
    [Theory]
    [InlineData("u1", UIState.Dashboard, true, false)]
    [InlineData("u1", UIState.LudoPlay, false, false)]
    [InlineData("u2", UIState.Dashboard, false, true)]
    public void Own_other_and_table_cards_show_their_controls(string id, UIState state, bool edit, bool buddy)
    {
        if (state == UIState.LudoPlay)
            GS.OpenScreenUI("LPlayUI");
        _h.GS._gameState = state;
        ProfileUI ui = Open(Card(id));

        Assert.Equal(edit, ui.usernameEditObj.ActiveSelf);
        Assert.Equal(edit, ui.profileEditObj.ActiveSelf);
        Assert.Equal(buddy, ui.buddyObj.ActiveSelf);
        Assert.Equal("12,500", ui.userChipsTxt.Text);
        Assert.Equal("Game Played\n12", ui.publicPlayTxt.Text);
        Assert.Equal("Game Won\n5", ui.publicWonTxt.Text);
        Assert.Equal("Game Played\n3", ui.privatePlayTxt.Text);
        Assert.Equal("Game Won\n1", ui.privateWonTxt.Text);
        // The card hangs under the screen in use, so at a table it belongs to the table screen.
        Assert.Same(state == UIState.LudoPlay ? _h.App.LPlayUI.Node : _h.App.DashboardUI.Node, ui.Node.Parent);
    }

    /// <summary>
    /// A missing "if" counts as 0, so the button offers to add; only 1 turns it to remove.
    /// </summary>
    [Theory]
    [InlineData(1, "REMOVE\nBUDDY", "removeBuddy")]
    [InlineData(0, "ADD\nBUDDY", "addBuddy")]
    [InlineData(null, "ADD\nBUDDY", "addBuddy")]
    public void The_buddy_button_follows_if_and_closes_the_card(int? friend, string label, string en)
    {
        ProfileUI ui = Open(Card("u2", "Abcdefghijklm", friend));
        // The 13 letters are cut to 11 and a dot.
        Assert.Equal("Abcdefghijk.", ui.userNameTxt.Text);
        Assert.Equal(label, ui._buddyTxt.Text);
        ui.onUIClick("buddy");
        Assert.Equal("""{"BuId":"u2"}""", Assert.Single(_h.Sent(en))["data"]!.ToJsonString());
        _h.RunFor(0.4);
        Assert.Null(ProfileUI.Inst);
    }

    /// <summary>
    /// The same button opens and closes the field. Closing it with the name unchanged sends
    /// nothing, so three clicks give open, closed, open.
    /// </summary>
    [Fact]
    public void Editname_opens_closes_and_opens_again_while_the_name_is_unchanged()
    {
        ProfileUI ui = Open();
        var shown = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            ui.onUIClick("editname");
            shown.Add(ui.nameField.Node.ActiveSelf);
        }
        Assert.Equal([true, false, true], shown);
        Assert.Equal("Guest42", ui.nameField.Text);
        Assert.Empty(_h.Sent(EventNames.UMP));
    }

    [Fact]
    public void A_new_name_is_sent_as_typed_and_the_card_shows_the_name_the_server_stored()
    {
        ProfileUI ui = Open();
        ui.onUIClick("editname");
        ui.nameField.Text = " Rosalind\u202EEvil ";
        ui.onUIClick("editname");
        // Spaces and the U+202E direction mark go out untouched; the client does not tidy the name
        // but shows whatever comes back.
        Assert.Equal(" Rosalind\u202EEvil ", Assert.Single(_h.Sent(EventNames.UMP))["data"]!["un"]!.GetValue<string>());
        // The field stays open until the server answers, and closes below once the stored name
        // arrives.
        Assert.True(ui.nameField.Node.ActiveSelf);

        _h.Receive(EventNames.UMP, new JsonObject { ["un"] = "RosalindEvil" });
        _h.Step();
        Assert.Equal("RosalindEvil", ui.userNameTxt.Text);
        Assert.Equal("RosalindEvil", _h.GS.myProfile.userName);
        // The dashboard has less room than the card: it cuts the 12 letters to 7 and a dot, where
        // the card shows them all.
        Assert.Equal("Rosalin.", _h.App.DashboardUI.userNameTxt.Text);
        Assert.False(ui.nameField.Node.ActiveSelf);
        Assert.Equal("Username updated successfully!", Toast());
    }

    [Fact]
    public void The_upload_popup_is_locked_until_a_rewarded_video_is_earned_and_stays_open_for_the_run()
    {
        var ads = _h.PrimaryAds;
        ProfileUI ui = Open();
        ui.onUIClick("editprofile");
        _h.RunFor(0.3);
        Assert.Equal(ProfileUI.LockedText, ui._msgTxt.Text);
        // The buttons stand in the order camera, gallery, watch ad. While locked, only the last is
        // shown.
        Assert.Equal([false, false, true], ui.btnObjs.Select(b => b.Node.ActiveSelf));

        ui.OnProfileOptionBtnClick("watchad");
        _h.Step();
        Assert.Equal("Reward based video not available! Please try again later.",
            _h.App.DashboardUI.Node.Find("AlertUI/Obj/Panel/Message")!.GetComponent<Label>()!.Text);
        // A video that could not be shown earns nothing, so the lock must remain.
        Assert.True(_h.GS.isProfileLocked);

        ads.RewardReady = true;
        ui.OnProfileOptionBtnClick("watchad");
        _h.Step();
        Assert.Equal(1, ads.Shown);
        Assert.False(_h.GS.isProfileLocked);
        Assert.Equal(ProfileUI.UnlockedText, ui._msgTxt.Text);
        Assert.Equal([true, true, false], ui.btnObjs.Select(b => b.Node.ActiveSelf));

        ui.onUIClick("close");                       // the popup first, the card stays
        _h.RunFor(0.3);
        Assert.False(ui._profileOptionPopup.ActiveSelf);
        Assert.False(ui.Node.IsDestroyed);
        ui.onUIClick("close");
        _h.RunFor(0.4);
        // The unlocked state lives in GS and not in the card, so a newly opened card offers the
        // upload without another video.
        ProfileUI later = Open();
        later.openUploadProfile(true);
        Assert.Equal([true, true, false], later.btnObjs.Select(b => b.Node.ActiveSelf));
    }

    /// <summary>
    /// The gallery sits at 200 beside the camera button and moves to 0 when it stands alone.
    /// </summary>
    [Theory]
    [InlineData(true, 200f)]
    [InlineData(false, 0f)]
    public void Camera_is_offered_only_where_there_is_a_camera_and_the_gallery_then_takes_the_middle(bool camera, float galleryX)
    {
        _h.Picker.HasCamera = camera;
        ProfileUI ui = UnlockedPopup();
        Assert.Equal([camera, true, false], ui.btnObjs.Select(b => b.Node.ActiveSelf));
        Assert.Equal(galleryX, ui.btnObjs[1].Node.LocalPosition.X);
    }

    /// <summary>
    /// Builds a real, opaque picture at four bytes a pixel, so it passes through the same decoding
    /// as a player's file. The third byte of each pixel is left at 0.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 200;
            pixels[i + 1] = 40;
            pixels[i + 3] = 255;
        }
        return PngEncoder.Encode(Sprite.FromPixels("test", width, height, pixels));
    }

    /// <summary>
    /// Lifts the lock directly, before the card is opened, so upload tests need no video.
    /// </summary>
    private ProfileUI UnlockedPopup()
    {
        _h.GS.isProfileLocked = false;
        ProfileUI ui = Open();
        ui.onUIClick("editprofile");
        _h.RunFor(0.3);
        return ui;
    }

    [Fact]
    public void A_large_picture_is_uploaded_as_a_small_png_and_the_answer_in_pre_becomes_the_picture()
    {
        // The answer and the picked file must be in place before the click, because the upload
        // starts from it.
        _h.Http.Answer(UploadAddress, HttpReply.Success("<pre>{\"image\":\"0123456789abcdef0123456789abcdef.png\"}</pre>"));
        _h.Picker.Next = Png(1024, 512);
        ProfileUI ui = UnlockedPopup();

        ui.OnProfileOptionBtnClick("gallery");
        _h.RunUntil(() => _h.Sent(EventNames.ChangeProfile).Count > 0, 5, "the picture is uploaded and linked");

        FakeHttp.Upload upload = Assert.Single(_h.Http.Uploads);
        Assert.Equal(UploadAddress, upload.Address);
        Assert.Equal(("uploadImage", "image/png"), (upload.FieldName, upload.ContentType));
        // The file name is a new identifier with ".png" added, so nothing of the player's own file
        // name is sent.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\\.png$", upload.FileName);
        Assert.Equal([new KeyValuePair<string, string>("method", "post")], upload.TextFields);
        ImageResult sent = ImageResult.FromMemory(upload.Content, ColorComponents.RedGreenBlueAlpha);
        // 1024 × 512 is divided by 4, which brings the longer side to 256 and keeps the
        // proportions.
        Assert.Equal((256, 128), (sent.Width, sent.Height));
        Assert.Equal(["Select a PNG image"], _h.Picker.Titles);

        const string stored = "0123456789abcdef0123456789abcdef.png";
        // No answer to ChangeProfile has been fed yet, so the client takes on the new picture as
        // soon as the upload succeeds.
        Assert.Equal(stored, _h.GS.myProfile.profileUrl);
        Assert.Equal(stored, _h.Sent(EventNames.ChangeProfile)[0]["data"]!["pp"]!.GetValue<string>());
        Assert.Equal("Uploading profile picture!", _h.App.Preloader.loadTxt.Text);
        _h.RunFor(0.4);
        Assert.Null(ProfileUI.Inst);
    }

    /// <summary>
    /// The rows cover text that is not JSON, JSON without an image, and an empty image name. All
    /// must end in the same error, although the HTTP request itself succeeded.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"error\":\"too big\"}")]
    [InlineData("<pre>{\"image\":\"\"}</pre>")]
    public void An_answer_without_a_picture_counts_as_an_upload_error(string answer)
    {
        _h.Http.Answer(UploadAddress, HttpReply.Success(answer));
        _h.Picker.Next = Png(64, 64);
        ProfileUI ui = UnlockedPopup();
        string before = _h.GS.myProfile.profileUrl;

        ui.OnProfileOptionBtnClick("camera");
        _h.RunUntil(() => Toast() == "Upload error!", 5, "the upload error shows");

        Assert.Equal(before, _h.GS.myProfile.profileUrl);
        Assert.Empty(_h.Sent(EventNames.ChangeProfile));
        Assert.False(ui.Node.IsDestroyed);
        // Card and popup both stay open, so the player can try again at once.
        Assert.True(ui._profileOptionPopup.ActiveSelf);
    }

    /// <summary>
    /// The new picture is already in the profile when the change is sent, so a refusal has to undo
    /// it in two places: the stored value and the header on the dashboard.
    /// </summary>
    [Fact]
    public void A_refused_picture_change_puts_the_previous_picture_back_in_the_header()
    {
        _h.Http.Answer(UploadAddress, HttpReply.Success("{\"image\":\"0123456789abcdef0123456789abcdef.png\"}"));
        _h.Picker.Next = Png(32, 32);
        ProfileUI ui = UnlockedPopup();
        ui.OnProfileOptionBtnClick("gallery");
        _h.RunUntil(() => _h.Sent(EventNames.ChangeProfile).Count > 0, 5, "the change is sent");

        _h.Receive(EventNames.ChangeProfile, new JsonObject(), "error", "This picture is not available. Please upload it again.");
        _h.Step();
        Assert.Equal("3", _h.GS.myProfile.profileUrl);
        Assert.Equal("avatar/3", _h.App.DashboardUI.profileImg.icon.Sprite!.Name);
    }

    [Fact]
    public void A_cancelled_or_undecodable_picture_uploads_nothing()
    {
        ProfileUI ui = UnlockedPopup();
        // Null is a cancelled picker, and the three bytes further down are a file that is no
        // picture. Neither may reach the upload.
        _h.Picker.Next = null;
        ui.OnProfileOptionBtnClick("gallery");
        _h.RunFor(0.2);
        _h.Picker.Next = [1, 2, 3];
        ui.OnProfileOptionBtnClick("gallery");
        _h.RunFor(0.2);
        Assert.Empty(_h.Http.Uploads);
        Assert.Equal("That picture cannot be used.", Toast());
    }

    /// <summary>A 1 × 1 PNG whose image data inflates to 64 MB of zeros.</summary>
    private static byte[] Bomb()
    {
        using var packed = new MemoryStream();
        // The compressor must be closed before the data is read, as closing writes its last block;
        // leaveOpen keeps the memory stream usable after that.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1024 * 1024];
            // 64 writes of 1 MB each. Zeros pack extremely well, so the file itself stays small.
            for (int i = 0; i < 64; i++) z.Write(zeros);
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Writes one PNG chunk: the length of the data in big-endian order, the four-letter type,
        // the data, and four zero bytes in the place of the checksum.
        void Chunk(string type, byte[] data)
        {
            var length = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
            png.Write(length);
            png.Write(System.Text.Encoding.ASCII.GetBytes(type));
            png.Write(data);
            png.Write(new byte[4]);
        }
        Chunk("IHDR", [0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0]);
        Chunk("IDAT", packed.ToArray());
        Chunk("IEND", []);
        return png.ToArray();
    }

    [Fact]
    public void A_picture_whose_data_inflates_past_its_size_is_never_decoded()
    {
        byte[] bomb = Bomb();
        // Both ways into decoding are tried, the player's own file and the image loader. The
        // ordinary 4 × 4 picture at the end shows that LoadPicture does not simply turn everything
        // down.
        Assert.Null(ProfileUI.LoadPicture(bomb));
        Assert.Null(IMGLoader.Decode(bomb));
        Assert.NotNull(ProfileUI.LoadPicture(Png(4, 4)));
    }

    /// <summary>
    /// The image value is returned as it stands, be it a relative path or a full address. A null
    /// image, or an answer that is an array and not an object, gives null and does not throw.
    /// </summary>
    [Theory]
    [InlineData("{\"image\":\"a/b.png\"}", "a/b.png")]
    [InlineData("<pre>{\"image\":\"http://img.example/p.png\"}</pre>", "http://img.example/p.png")]
    [InlineData("{\"image\":null}", null)]
    [InlineData("[1]", null)]
    public void The_upload_answer_is_read_with_or_without_pre(string answer, string? image) =>
        Assert.Equal(image, ProfileUI.ImageOf(answer));
}
