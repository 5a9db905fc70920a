/*
 * Runs the profile card from opening to closing and sends the buddy, rename and picture requests.
 * Create builds the nodes, Init fills them from the server's data and Start scales the card in;
 * onUIClick then handles the card's buttons and OnProfileOptionBtnClick those of the upload popup.
 * A new picture travels from PickPicture through LoadPicture, OnPicturePicked, TextureSetProfile
 * and UploadProfile to UploadProfileOnServer, which closes the card and tells the game server. The
 * upload lock lives in the shared GS session and not here, so an unlock outlasts the card. Every
 * way out goes through closePopup, and CloseUI destroys the node once the animation ends.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Services;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Social;

/// <summary>
/// One player's card: picture, name, chips and the public and private statistics. Another
/// player's card offers the buddy button; one's own card in the lobby offers renaming and a
/// picture upload, locked until one rewarded video has been watched in this run.
/// </summary>
public sealed class ProfileUI : CurrentInstance<ProfileUI>
{
    /// <summary>The largest side of an uploaded picture, in pixels.</summary>
    public const int UploadSide = 256;

    /// <summary>The largest side of a chosen picture before it is scaled down.</summary>
    public const int ChosenMaxSide = 8192;

    public const string LockedText = "Watch ad and upload your profile for best experience on play table.";
    public const string UnlockedText = "Upload your own profile today and get best valuable experience on play table.";

    public Node Obj = null!;
    public IMGLoader profileImg = null!;
    public Label userNameTxt = null!;
    public TextInput nameField = null!;
    public Node profileEditObj = null!;
    public Node usernameEditObj = null!;
    public const string MyRoundsButton = "myrounds";

    public Node buddyObj = null!;
    public Node roundsObj = null!;
    public Label _buddyTxt = null!;
    public Label userChipsTxt = null!;
    public Label publicPlayTxt = null!;
    public Label privatePlayTxt = null!;
    public Label publicWonTxt = null!;
    public Label privateWonTxt = null!;

    public string userName = "";
    public string pp = "";
    public double chips;
    /// <summary>
    /// Id of the player shown: Init compares it with the session's own id, and the buddy button
    /// sends it as the target.
    /// </summary>
    public string _id = "";

    public Node _profileOptionPopup = null!;
    public Image sampleProfilePic = null!;
    public Label _msgTxt = null!;

    /// <summary>Camera, gallery, watch-ad, in that order.</summary>
    public List<Button> btnObjs = [];

    /// <summary>
    /// Changes as soon as openUploadProfile is called, before the animation ends, and decides
    /// whether the card's "close" shuts the popup or the whole card.
    /// </summary>
    public bool isOptionOpen;

    /// <summary>
    /// Set once and never cleared, as closing ends in destruction; further close requests during
    /// the animation are ignored.
    /// </summary>
    private bool _closing;

    private static GS gs => GS.Inst;

    public static ProfileUI Create(Node parent) => ProfileLayout.Build(parent);

    protected override void Start()
    {
        // Turns the banner off while the card is open; CloseUI turns it on again only during a
        // game.
        AdsManager.Inst.ADMOB_BannerVisibility(false, false);
        Obj.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack);
    }

    public void Init(JsonObject data)
    {
        var card = ProfileMessage.Read(data);
        userName = card.UserName;
        chips = card.Chips;
        pp = card.Picture;
        int isFriend = card.IsFriend;
        _id = card.Id;

        profileImg.LoadIMG(pp, false);
        // Only the label gets the shortened name; userName keeps the full one.
        userNameTxt.Text = GS.FormatString(userName, 12);
        userChipsTxt.Text = GS.FormatNumber(chips);

        publicPlayTxt.Text = "Game Played\n" + card.PublicPlayed;
        publicWonTxt.Text = "Game Won\n" + card.PublicWon;
        privatePlayTxt.Text = "Game Played\n" + card.PrivatePlayed;
        privateWonTxt.Text = "Game Won\n" + card.PrivateWon;

        // Two separate conditions: one's own card opened during a game shows the rounds button,
        // but neither the edit buttons nor the buddy button.
        bool own = _id == gs.myProfile._id;
        bool editable = own && gs._gameState == UIState.Dashboard;
        usernameEditObj.SetActive(editable);
        profileEditObj.SetActive(editable);
        buddyObj.SetActive(!own);
        roundsObj.SetActive(own);
        _buddyTxt.Text = isFriend != 0 ? "REMOVE\nBUDDY" : "ADD\nBUDDY";
    }

    /// <summary>The server took the new name; the card and the header show the name it stored.</summary>
    public void SaveName(JsonObject? answer = null)
    {
        // The name the server stored wins over the typed one, which serves as fallback when the
        // answer is missing, names none or holds an empty one. The field must therefore not be
        // cleared before this is settled.
        string stored = (answer is null ? null : RenameMessage.Read(answer).UserName) ?? nameField.Text;
        if (stored.Length == 0)
            stored = nameField.Text;
        // The session's name has to change before OnUpdateUserData, which refreshes the views
        // outside this card.
        gs.myProfile.userName = stored;
        userName = stored;
        nameField.Node.SetActive(false);
        GS.OnUpdateUserData();
        userNameTxt.Text = stored;
        nameField.Text = "";
        nameField.IsFocused = false;
        GS.ShowToastMsg("Username updated successfully!", 2);
    }

    public void onUIClick(string name)
    {
        gs.PlaySFX(0);
        switch (name)
        {
            case "buddy":
                // Closing only starts a 0.3 second animation, so the caption and _id can still be
                // read below.
                closePopup();
                Preloader.Inst.EnablePreloader("", 10);
                // The caption doubles as the friendship state: "ADD\nBUDDY" sends AddBuddy,
                // anything without "ADD" sends RemoveBuddy. Rewording or translating it would
                // change which request goes out.
                string en = _buddyTxt.Text.Contains("ADD", StringComparison.Ordinal) ? EventNames.AddBuddy : EventNames.RemoveBuddy;
                GS.SocketHandler_OnSocketEmit(en, new BuddyTargetRequest(_id).ToJson());
                break;
            case MyRoundsButton:
                Vellora.Client.Table.DiceHistoryUI.Create(Node);
                break;
            case "setting":
                closePopup();
                // Over the screen in front: at the table the dashboard is hidden.
                if (GS.Inst._gameState == UIState.LudoPlay && GS.Inst.TableScreen is { } table)
                    SettingUI.Create(table);
                else
                    DashboardUI.Inst.openSetting();
                break;
            case "editprofile":
                openUploadProfile(true);
                break;
            case "editname":
                EditName();
                break;
            case "close":
                if (isOptionOpen)
                    openUploadProfile(false);
                else
                    closePopup();
                break;
        }
    }

    /// <summary>
    /// The pencil button acts by the field's state. With the name "Ann", the first press finds the
    /// field hidden and empty, so it opens holding "Ann". Pressing again without a change closes it
    /// and sends nothing, while "Anna" is sent as a rename. A field that was emptied is filled with
    /// "Ann" again.
    /// </summary>
    private void EditName()
    {
        string current = gs.myProfile.userName;
        if (nameField.Text == current)
        {
            nameField.Node.SetActive(false);
            nameField.Text = "";
            nameField.IsFocused = false;
            return;
        }
        if (nameField.Node.ActiveSelf && nameField.Text.Length > 0)
        {
            // The field stays open with its text until SaveName runs, which may still need that
            // text as the stored name.
            GS.SocketHandler_OnSocketEmit(EventNames.UMP, new RenameRequest(nameField.Text).ToJson());
            return;
        }
        nameField.Node.SetActive(true);
        nameField.IsFocused = true;
        nameField.Text = current;
    }

    // ---- the upload popup ----

    public void openUploadProfile(bool show)
    {
        isOptionOpen = show;
        updateLockData();
        // Without this, a closing animation still under way could finish after a quick reopening
        // and deactivate the popup.
        _profileOptionPopup.KillTweens();
        if (show)
        {
            _profileOptionPopup.LocalScale = Vector3.Zero;
            _profileOptionPopup.SetActive(true);
            _profileOptionPopup.ScaleTo(1f, 0.2f).SetEase(Ease.OutExpo);
        }
        else
        {
            // Deactivation waits for the end of the shrinking; doing it here would cut the
            // animation off.
            _profileOptionPopup.ScaleTo(0f, 0.2f).SetEase(Ease.InExpo).OnComplete(onUploadProfilePopupClose);
        }
    }

    private void onUploadProfilePopupClose()
    {
        _profileOptionPopup.LocalScale = Vector3.Zero;
        _profileOptionPopup.SetActive(false);
    }

    public void updateLockData()
    {
        bool locked = gs.isProfileLocked;
        _msgTxt.Text = locked ? LockedText : UnlockedText;
        // A platform without a picker yields null, which compares as false, so the camera counts
        // as absent.
        bool camera = gs.Platform.Picker?.HasCamera == true;
        btnObjs[0].Node.SetActive(!locked && camera);
        btnObjs[1].Node.SetActive(!locked);
        btnObjs[2].Node.SetActive(locked);
        // Alone, the gallery button takes the middle.
        var at = btnObjs[1].Node.LocalPosition;
        // The gallery mirrors the camera button: camera at -200 puts it at 200, no camera at 0.
        // Reading the camera's position keeps the pair symmetrical if the layout moves it.
        btnObjs[1].Node.LocalPosition = at with { X = camera ? -btnObjs[0].Node.LocalPosition.X : 0 };
    }

    public void OnProfileOptionBtnClick(string name)
    {
        gs.PlaySFX(0);
        switch (name)
        {
            case "watchad":
                if (AdsManager.Inst.isRewardAdAvailable)
                {
                    // The callback is registered before the ad is shown, so it is in place
                    // whenever the reward arrives.
                    AdsManager.Inst.onRewardCompletCallback = unlockProfileCallback;
                    AdsManager.Inst.rewardPurpose = "";
                    AdsManager.Inst.showRewardAd();
                }
                else
                {
                    gs.OpenAlert(Node.Parent ?? Node, "ALERT", "Reward based video not available! Please try again later.", 0);
                }
                break;
            case "camera":
                PickPicture("Take a picture");
                break;
            case "gallery":
                PickPicture("Select a PNG image");
                break;
            case "close":
                openUploadProfile(false);
                break;
        }
    }

    public void unlockProfileCallback()
    {
        // The reward may arrive after the card is gone. The unlock is stored in the session
        // regardless, and only the refresh of the buttons depends on the node.
        gs.isProfileLocked = false;
        if (!Node.IsDestroyed)
            updateLockData();
    }

    /// <summary>
    /// Opens the platform's chooser; the picture is decoded and scaled off the frame loop, and
    /// only a finished picture comes back to a card that is still open.
    /// </summary>
    private void PickPicture(string title)
    {
        if (gs.Platform.Picker is not { } picker)
        {
            GS.ShowToastMsg("Pictures cannot be chosen on this device.", 2);
            return;
        }
        // Taken now because the continuation may run on another thread; from there it touches no
        // nodes and only posts its result to this inbox.
        MainThreadInbox inbox = Node.World!.Inbox;
        picker.PickPictureAsync(title).ContinueWith(t =>
        {
            // Three outcomes are told apart. Bytes give a picture, or null if they can't be
            // decoded; a null result means the player cancelled; a failed task gives no picture
            // and no cancellation, so the player sees a message. Success is tested before Result,
            // which would throw for a failed task.
            Sprite? picture = t.IsCompletedSuccessfully && t.Result is { } bytes ? LoadPicture(bytes) : null;
            bool cancelled = t.IsCompletedSuccessfully && t.Result is null;
            inbox.Post(() => OnPicturePicked(picture, cancelled));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>A PNG or JPEG, decoded under the picture checks and scaled to at most <see cref="UploadSide"/> a side; null when it cannot be.</summary>
    public static Sprite? LoadPicture(byte[] bytes)
    {
        // Two limits apply in turn: up to 8192 a side is accepted for decoding, and the result is
        // then fitted to 256.
        Sprite? decoded = IMGLoader.Decode(bytes, ChosenMaxSide);
        return decoded is null ? null : PictureScaler.Fit(decoded, UploadSide);
    }

    private void OnPicturePicked(Sprite? picture, bool cancelled)
    {
        // The card may have been closed while the chooser was open, and a cancelled choice needs
        // no message; both end here silently.
        if (cancelled || Node.IsDestroyed || Node.IsDestroying)
            return;
        if (picture is null)
        {
            GS.ShowToastMsg("That picture cannot be used.", 2);
            return;
        }
        // Has to come first, since TextureSetProfile takes the picture to upload from this image.
        sampleProfilePic.Sprite = picture;
        TextureSetProfile();
    }

    public void TextureSetProfile()
    {
        Preloader.Inst.EnablePreloader("", 10);
        // Encoded afresh from the scaled sprite, so the upload is a PNG, as its file name and
        // content type say, even if a JPEG was chosen.
        byte[] png = PngEncoder.Encode(sampleProfilePic.Sprite!);
        SocketHandler handler = SocketHandler.Inst;
        // The server's numeric value is the index into the address list, so the two must stay in
        // step. The path is appended without a separator, so the list entry has to end in a slash.
        StartSequence(UploadProfile(handler._uploadImgpaths[(int)handler._server] + "uploadImage", png));
    }

    /// <summary>
    /// Runs as a sequence over several frames: it posts the file, waits for the reply, then either
    /// reports an error or passes the stored picture on. Each exit turns off the preloader that
    /// TextureSetProfile switched on.
    /// </summary>
    public IEnumerator<Wait> UploadProfile(string address, byte[] bytes)
    {
        yield return Wait.EndOfFrame;
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri))
        {
            Preloader.Inst.DisablePreloader();
            GS.ShowToastMsg("Upload error!", 2);
            yield break;
        }
        Task<Vellora.Engine.Platform.HttpReply> upload = gs.Platform.Http.PostFileAsync(uri, "uploadImage",
            Guid.NewGuid().ToString("D") + ".png", "image/png", bytes,
            [new KeyValuePair<string, string>("method", "post")]);
        // Gives control back to the frame loop until the task ends, so reading Result below
        // doesn't block.
        yield return Wait.Until(() => upload.IsCompleted);
        Preloader.Inst.DisablePreloader();
        // A failed request, a reply that isn't Ok and an answer without a picture all become null
        // and share one error message.
        string? image = upload.IsCompletedSuccessfully && upload.Result.Ok ? ImageOf(upload.Result.Text) : null;
        if (image is null)
        {
            GS.ShowToastMsg("Upload error!", 2);
            yield break;
        }
        GS.ShowToastMsg("Upload successfully.", 2);
        // Must precede the next call, which takes the picture's address from the session's profile
        // and not from a parameter.
        gs.BeginPictureChange(image);
        UploadProfileOnServer();
    }

    /// <summary>
    /// The stored picture's value from an upload answer (JSON, possibly inside "&lt;pre&gt;"); null
    /// when the answer is not JSON or names no picture.
    /// </summary>
    public static string? ImageOf(string answer)
    {
        string text = answer.Replace("<pre>", "", StringComparison.Ordinal).Replace("</pre>", "", StringComparison.Ordinal);
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
        // Valid JSON that is not an object, such as a list or a bare number, is turned away here
        // as well.
        if (parsed is not JsonObject obj || UploadAnswer.Read(obj).Image is not { } value)
            return null;
        // An empty value counts as no picture, so UploadProfile reports an error instead of
        // announcing an empty address.
        return value.Length == 0 ? null : value;
    }

    public void UploadProfileOnServer()
    {
        closePopup();
        Preloader.Inst.EnablePreloader("Uploading profile picture!", 5);
        GS.SocketHandler_OnSocketEmit(EventNames.ChangeProfile, new ChangePictureRequest(gs.myProfile.profileUrl).ToJson());
    }

    public void closePopup()
    {
        if (_closing)
            return;
        _closing = true;
        Obj.ScaleTo(0f, 0.3f).SetEase(Ease.InBack).OnComplete(CloseUI);
    }

    private void CloseUI()
    {
        // Outside a game, a draw of 0, 1 or 2 shows an interstitial, roughly three closings in
        // ten. During a game none is shown, and the banner hidden by Start returns.
        if (gs._gameState != UIState.LudoPlay)
        {
            if (Node.World!.Random.Range(0, 10) <= 2)
                AdsManager.Inst.showInterstitialAd();
        }
        else
        {
            AdsManager.Inst.ADMOB_BannerVisibility(true, false);
        }
        // The component sits on the root, so this removes the shade and the upload popup along
        // with the card.
        Node.Destroy();
    }
}
