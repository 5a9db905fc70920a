/*
 * Builds the whole table screen in code and returns its LPlayUI, the shared object whose fields
 * the other table classes read. Build lays down the nodes in a fixed order, stores the ones needed
 * later in LPlayUI and calls BuildSeat once per colour. Seat widgets, tokens, gift flights and
 * chip flights are not created here: their builder methods are stored in LPlayUI as templates, and
 * classes such as TableSeating and TableStakes call them during play. Node names, list order and
 * parentage matter, because later code looks seats up by index, parses place names and toggles
 * parents.
 */
using System.Numerics;
using Vellora.Client.Session;
using Vellora.Client.Social;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Table;

/// <summary>
/// Builds the table screen's node tree from the board geometry and wires the controllers:
/// background, top bar, the board (a layer that turns, with its squares, yards and seats), the
/// token and glow layers, seat places and widgets, the dice, the pot and the waiting line.
/// </summary>
public static class TableScreenBuilder
{
    /// <summary>
    /// Indexed by the numeric value of UserType, as BuildSeat does, so the order must match that
    /// enum. It colours both the turn glow and the seat's userPinColor, which TableSeating passes
    /// on to the tokens.
    /// </summary>
    public static readonly Color[] SeatColours = { Palette.Blue, Palette.Yellow, Palette.Red, Palette.Green };

    /// <summary>Token layer scale: token pictures are laid out in small units and drawn this much larger.</summary>
    public const float TokenScale = 2f;

    /// <summary>
    /// Shared by all seat widgets: entry 0 of a widget's heartSprites is the full heart, entry 1
    /// the empty one.
    /// </summary>
    private static readonly Sprite Heart = new("icon/heart");
    private static readonly Sprite HeartEmpty = new("icon/heart_empty");

    /// <summary>
    /// Wires everything before returning, so the caller gets an LPlayUI whose node fields and
    /// templates are set. The random source is only handed on to it.
    /// </summary>
    public static LPlayUI Build(Node parent, IRandomSource random)
    {
        var root = UiKit.Stretch(parent, "LPlayUI");
        // At zero scale the finished tree stays invisible until other code scales the root up.
        root.LocalScale = Vector3.Zero;
        UiKit.Picture(UiKit.Stretch(root, "Background"), "bg/main", Color.White);

        // Added before the children because the buttons below subscribe to its OnUIClick and most
        // nodes are stored in its fields as they are made.
        var ui = root.AddComponent<LPlayUI>();
        ui.random = random;

        // The board: a rectangle scaled for tall screens, holding the layer that turns.
        var boardRect = UiKit.Add(root, "BoardRect", BoardGeometry.BoardSize, BoardGeometry.BoardSize);
        ui.ludo_board_rect = boardRect;
        UiKit.Picture(boardRect, "BoardShadow", "ui/panel", new Color(0, 0, 0, 0.35f),
            BoardGeometry.BoardSize + 16, BoardGeometry.BoardSize + 16, 0, -14);
        // TableSeating.Order turns this node to bring the local colour to the first place.
        // Squares, seats and turn glows are its children and turn along; the Glows and Pins layers
        // hang from boardRect instead, so token pictures stay upright.
        var rotate = UiKit.Add(boardRect, "TableRotate", BoardGeometry.BoardSize, BoardGeometry.BoardSize);
        ui.tableRotate = rotate;
        UiKit.Picture(rotate, "Board", "board", Color.White, BoardGeometry.BoardSize, BoardGeometry.BoardSize);
        var squares = UiKit.Add(rotate, "Squares", BoardGeometry.BoardSize, BoardGeometry.BoardSize);

        ui.otherParent = UiKit.Add(boardRect, "Glows", BoardGeometry.BoardSize, BoardGeometry.BoardSize);
        // The size is divided by TokenScale and the scale multiplies it back, so the layer still
        // covers the board exactly. A token of 34 by 46 units therefore covers 68 by 92 board
        // units.
        var pins = UiKit.Add(boardRect, "Pins", BoardGeometry.BoardSize / TokenScale, BoardGeometry.BoardSize / TokenScale);
        pins.LocalScale = new Vector3(TokenScale, TokenScale, 1);
        ui.pinParent = pins;

        // Seat places and the container of seat widgets.
        var places = UiKit.Add(root, "Places", UiKit.CanvasWidth, UiKit.CanvasHeight);
        for (var p = 0; p < 4; p++)
        {
            // The node's name is data: TableSeating.Order parses it back to the place number and
            // treats places 0 and 1 as left. A name that is not a number would count as place 0.
            var place = UiKit.Add(places, p.ToString(), 300, 260, BoardGeometry.SeatPlaces[p].X, BoardGeometry.SeatPlaces[p].Y);
            UiKit.Picture(place, "EmptySeat", "ui/ring", new Color(1, 1, 1, 0.18f), 164, 164, 0, 20);
            // List order counts too: entry k takes colour (c + k) mod 4, where c is the local
            // player's colour.
            ui._4playerPosRef.Add(place);
        }
        ui.boardParent = UiKit.Add(root, "Seats", UiKit.CanvasWidth, UiKit.CanvasHeight);

        // The four seats in colour order, each with its arm, home column and yard.
        for (var c = 0; c < 4; c++)
        {
            // The list index equals the colour number, and TableSeating.Order relies on that. With
            // local colour 2 at server seat 1 it starts at index (2 - 1) mod 4 = 1, so server seat
            // 0 gets colour 1 and seat 1 gets colour 2.
            ui.originalPlayerList.Add(BuildSeat(rotate, squares, (UserType)c));
        }

        // Top bar: back, invite, the pot, chat, menu; the private code under the pot.
        ui.ludoBackBtn = UiKit.IconButton(root, "back", "icon/back", 110, -460, 880, ui.OnUIClick);
        UiKit.IconButton(root, "invite", "icon/invite", 100, -310, 880, ui.OnUIClick, disc: Palette.Blue);
        UiKit.IconButton(root, "chat", "icon/chat", 100, 310, 880, ui.OnUIClick, disc: Palette.Green);
        UiKit.IconButton(root, "menu", "icon/menu", 110, 460, 880, ui.OnUIClick);
        var pot = UiKit.Add(root, "Pot", 300, 110, 0, 880);
        UiKit.Panel(pot, "Plate", 300, 110);
        UiKit.Picture(pot, "Icon", "icon/pot", Palette.Gold, 84, 84, -90, 0);
        // Besides showing the amount, this label's position is where TableStakes.Collect sends the
        // flying chips, so moving it also moves the end of their flight.
        ui.ludoTablePotTxt = UiKit.Text(pot, "Amount", "0", 44, Palette.Gold, 180, 80, 40, 0, bold: true);
        // Empty until TableStakes.SetBoot writes the stake, or the practice label when the boot is
        // zero or less.
        ui.stakeTxt = UiKit.Text(root, "Stake", "", 32, Palette.Gold, 420, 50, 0, 800, bold: true);
        var code = UiKit.Add(root, "PrivateCode", 340, 96, 0, 720);
        UiKit.Panel(code, "Plate", 340, 96, sprite: "ui/panel", color: Palette.PanelEdge);
        // This plate is no icon button, so its handler passes the key "private" to OnUIClick
        // itself.
        code.AddComponent<Button>().OnClick += () => ui.OnUIClick("private");
        ui.ludoPrivateCodeTxt = UiKit.Text(code, "Code", "", 30, Palette.Text, 320, 90, bold: true);
        ui.privateCodeCanvas = code.AddComponent<DrawOrder>();
        // Drawn in its place until the code popup lifts it above its backdrop.
        ui.privateCodeCanvas.Order = 1;
        ui.privateCodeCanvas.Enabled = false;
        code.SetActive(false);

        // Dice with its roll indicator.
        var dice = UiKit.Add(root, "Dice", 130, 130, 0, -560);
        var diceIndicator = UiKit.Add(dice, "DiceIndicator", 190, 190);
        var ring = UiKit.Picture(diceIndicator, "ui/glow", Palette.Gold);
        Pulse(diceIndicator, ring, Palette.Gold, Color.White);
        // Hidden until TableTurns.Indicate shows it for the local player's turn; the next turn
        // sequence hides it again.
        diceIndicator.SetActive(false);
        ui.diceIndicatorObj = diceIndicator;
        var diceImg = UiKit.Picture(dice, "dice/idle", Color.White, raycast: true);
        dice.AddComponent<AudioSource>();
        ui.diceObjBtn = dice.AddComponent<Button>();
        var diceScript = dice.AddComponent<DiceScript>();
        diceScript.diceImg = diceImg;
        // Entries 0 to 5 hold faces 1 to 6, so a rolled 4 is entry 3, picture "dice/4". Entry 6 is
        // the idle picture. The roll frames below are numbered from 0 in both index and name.
        diceScript.diceSprites = new Sprite[7];
        for (var f = 0; f < 6; f++)
        {
            diceScript.diceSprites[f] = new Sprite("dice/" + (f + 1));
        }
        diceScript.diceSprites[6] = new Sprite("dice/idle");
        diceScript.diceRollSprites = new Sprite[6];
        for (var f = 0; f < 6; f++)
        {
            diceScript.diceRollSprites[f] = new Sprite("dice/roll" + f);
        }
        ui.diceObjBtn.OnClick += diceScript.OnDiceClick;
        // The dice start fully locked. TableTurns.Sequence makes them interactable when a turn
        // begins, but enables the button only if the turn is the local player's.
        ui.diceObjBtn.Interactable = false;
        ui.diceObjBtn.Enabled = false;

        // Waiting line over the board's centre.
        var waiting = UiKit.Add(root, "Waiting", 760, 110, 0, 0);
        UiKit.Panel(waiting, "Plate", 760, 110);
        // The label must stay a direct child of the Waiting node: TableTurns.ShowWaiting shows and
        // hides the plate through the label's parent.
        ui.waitingLbl = UiKit.Text(waiting, "Text", "", 44, Palette.Text, 740, 100, bold: true);
        waiting.SetActive(false);

        ui.localTimerSFX = UiKit.Add(root, "TimerTick", 1, 1).AddComponent<AudioSource>();
        ui.localTimerSFX.Clip = TimerTick.Clip;
        ui.localTimerSFX.Loop = true;
        // It runs for the whole turn, so it sits under the one-off effects.
        ui.localTimerSFX.Volume = 0.5f;
        // Starts silent. Mute is separate from the volume, so unmuting brings the tick back at
        // half volume.
        ui.localTimerSFX.Mute = true;

        // From here on the templates are delegates that build a fresh object per call.
        // TableSeating.PlaceTokens and TableStakes.Collect call theirs without a null check, so
        // they must be set before anyone is seated or pays a boot.
        ui.subPlayerTemplate = BuildSeatWidget;
        ui.pinTemplate = BuildToken;
        // The delegate is bound to this one GlowPool instance, so each glow taken through it comes
        // from the same pool.
        ui.glowTemplate = new GlowPool().Take;
        ui.chipCollectTemplate = BuildChipFlight;
        ui.winUITemplate = WinScreenBuilder.Build;
        ui.quitAlertTemplate = TableMenuLayout.BuildQuitAlert;
        ui.giftUITemplate = GiftLayout.Build;
        ui.inviteUITemplate = InviteLayout.Build;
        // The position is the key: 0 builds a buddy request, 1 an invitation.
        ui.buddyReqTemplates = [BuddyReqLayout.BuildBuddyRequest, BuddyReqLayout.BuildInvitation];
        ui.GiftImageRend = BuildGiftFlight;
        root.AddComponent<TableAutoPlay>();

        // Panels over the table: the pick hint, the chat and the options menu.
        var hint = UiKit.Add(root, "PickHint", 1, 1, 0, -705);
        // Only this inner plate is hidden; the outer node carrying the PickHint component stays
        // active.
        var hintPlate = UiKit.Add(hint, "Plate", 270, 96);
        UiKit.Picture(hintPlate, "ui/rounded", new Color(0.08f, 0.06f, 0.16f, 0.85f));
        UiKit.Text(hintPlate, "Text", PickHint.Text, 30, Palette.Gold, 256, 90, bold: true);
        hintPlate.SetActive(false);
        hint.AddComponent<PickHint>().plate = hintPlate;
        ui.chatUI = ChatLayout.Build(root);
        ui.optionsUI = TableMenuLayout.BuildOptions(root);

        // Published last, so the session does not point at a half-built screen.
        GS.Inst.TableScreen = root;
        return ui;
    }

    /// <summary>
    /// Makes the fixed part of a seat: colour, glow and the anchors its tokens travel over. The
    /// visible widget is a separate object, built from subPlayerTemplate.
    /// </summary>
    private static LPlayer BuildSeat(Node rotate, Node squares, UserType colour)
    {
        var c = (int)colour;
        var seatNode = UiKit.Add(rotate, "Seat_" + colour, 1, 1);
        var yard = BoardGeometry.YardCentre(colour);
        var glowNode = UiKit.Add(rotate, "TurnGlow_" + colour, 6.4f * BoardGeometry.Cell, 6.4f * BoardGeometry.Cell, yard.X, yard.Y);
        var glow = UiKit.Picture(glowNode, "ui/glow", SeatColours[c]);
        Pulse(glowNode, glow, SeatColours[c], Color.White);
        glowNode.SetActive(false);

        var seat = seatNode.AddComponent<LPlayer>();
        // Seat lookups in TableSeating read _playerData on empty seats too, so it has to exist
        // before any player joins.
        seat._playerData = new LUDOPlayerData(colour);
        seat.userPinColor = SeatColours[c];
        seat.BoxIndicateObj = glowNode;
        var arm = BoardGeometry.Arm(colour);
        for (var k = 0; k < arm.Length; k++)
        {
            // Anchors are added in the order BoardGeometry gives, and that order has to be kept,
            // since routes are walked as lists of nodes.
            seat.outerPath.Add(Anchor(squares, "arm/" + colour + "/" + k, arm[k]));
        }
        var inner = BoardGeometry.InnerPath(colour);
        for (var k = 0; k < inner.Length; k++)
        {
            // Only the last square is named "home/"; with six squares, k = 5 gets that name and 0
            // to 4 get "inner/".
            seat.innerPath.Add(Anchor(squares, (k == inner.Length - 1 ? "home/" : "inner/") + colour + "/" + k, inner[k]));
        }
        var spots = BoardGeometry.YardSpots(colour);
        for (var n = 0; n < spots.Length; n++)
        {
            // TableSeating.PlaceTokens reads entries 0 to 3, one per token, so fewer than four
            // spots would make it throw.
            seat.homePositions.Add(Anchor(squares, "yard/" + colour + "/" + n, spots[n]));
        }
        return seat;
    }

    /// <summary>
    /// An anchor has no picture. It exists for its position, which follows the board when the
    /// parent layer turns.
    /// </summary>
    private static Node Anchor(Node squares, string name, Vector2 at) =>
        UiKit.Add(squares, name, BoardGeometry.Cell, BoardGeometry.Cell, at.X, at.Y);

    /// <summary>
    /// Attaches the two-colour indicator shared by the dice, the turn glows and the tokens. The
    /// colour order is the caller's choice: tokens start from white, the others end on it.
    /// </summary>
    private static void Pulse(Node node, Image image, Color from, Color to)
    {
        var pulse = node.AddComponent<LudoTurnIndicator>();
        pulse.indicateImg = image;
        pulse.clrIndicators = new[] { from, to };
    }

    /// <summary>A seat widget: avatar in a coloured ring, the radial turn timer, name and chips,
    /// three hearts, the gift button and the dice places.</summary>
    public static LSubPlayer BuildSeatWidget(Node parent)
    {
        var node = UiKit.Add(parent, "sub", 320, 300);
        var leftBg = UiKit.Add(node, "LeftBg", 320, 300);
        UiKit.Picture(leftBg, "Plate", "ui/panel", Palette.PanelDark, 300, 96, 20, -128);
        var rightBg = UiKit.Add(node, "RightBg", 320, 300);
        UiKit.Picture(rightBg, "Plate", "ui/panel", Palette.PanelDark, 300, 96, -20, -128);

        // At 196 units behind a 168 unit avatar with the same centre, the ring shows as a rim 14
        // units wide. A fill of 0 keeps it empty until a turn is timed.
        var timer = UiKit.Picture(node, "Timer", "ui/ring", new Color(0, 1, 0, 1), 196, 196, 0, 20);
        timer.FillMethod = FillMethod.Radial360;
        timer.FillClockwise = true;
        timer.FillAmount = 0;
        var loader = IMGLoader.Create(node, "Avatar", 168, 0, 20, "avatar/0", Color.White);
        var avatarNode = loader.Node;
        // IMGLoader.Create has to supply a child named "Ring" with an Image; without it this line
        // throws.
        var ring = avatarNode.Find("Ring")!.GetComponent<Image>()!;
        loader.icon.RaycastTarget = true;
        // The seat colour's shape on the ring, for the colour-blind marks; shown while they are on.
        var mark = UiKit.Picture(avatarNode, "Mark", LSubPlayer.MarkSprite(0), Color.White, 72, 72, 62, -62);

        var widget = node.AddComponent<LSubPlayer>();
        widget.timerImg = timer;
        widget.ring = ring;
        widget.markImg = mark;
        mark.Node.SetActive(false);
        widget.imgLoader = loader;
        avatarNode.AddComponent<Button>().OnClick += widget.onUserProfileClick;
        widget.leftBg = leftBg;
        widget.rightBg = rightBg;
        widget.playerName = UiKit.Text(node, "Name", "", 34, Palette.Text, 280, 44, 0, -106, bold: true);
        // Keeps a long name on one line instead of letting it wrap down over the chips.
        widget.playerName.WordWrap = false;
        widget.chipsObj = UiKit.Picture(node, "ChipIcon", "icon/chip", Palette.Gold, 36, 36, -70, -148).Node;
        widget.playerChips = UiKit.Text(node, "Chips", "0", 32, Palette.Gold, 150, 40, 35, -148, alignment: TextAlignment.Left);
        widget.heartSprites = new List<Sprite> { Heart, HeartEmpty };
        widget.turnIndicator = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            widget.turnIndicator[i] = UiKit.Picture(node, "Heart" + i, "icon/heart", Palette.Red, 38, 38, -46 + 46 * i, 118);
            widget.turnIndicator[i].Sprite = Heart;
        }
        var giftNode = UiKit.Add(node, "Gift", 64, 64, 110, 80);
        widget.giftBtnImg = UiKit.Picture(giftNode, "gift/7", Color.White, raycast: true);
        widget.giftBtnImg.PreserveAspect = true;
        // Remembers the button's starting picture, taken before any gift can replace it.
        widget.plainGiftSprite = widget.giftBtnImg.Sprite;
        giftNode.AddComponent<Button>().OnClick += widget.onGiftClick;
        widget.giftPositions = new Node[4];
        for (var p = 0; p < 4; p++)
        {
            // Places 0 and 1 are on the left, so their gift spot lies to the right of the avatar,
            // and the other two mirror it.
            widget.giftPositions[p] = UiKit.Add(node, "GiftPos" + p, 1, 1, p < 2 ? 112 : -112, 80);
        }
        widget._timeOutPanel = UiKit.Add(node, "TimeOut", 170, 64, 210, 20);
        UiKit.Panel(widget._timeOutPanel, "Plate", 170, 64, color: Palette.Red);
        UiKit.Text(widget._timeOutPanel, "Text", "TIME OUT", 26, Palette.Text, 160, 56, bold: true);
        widget._timeOutPanel.SetActive(false);
        // Over the avatar while another player misses turns.
        widget.awayMark = UiKit.Add(node, "Away", 150, 56, 0, 20);
        UiKit.Panel(widget.awayMark, "Plate", 150, 56, color: Palette.Red);
        UiKit.Text(widget.awayMark, "Text", LSubPlayer.AwayText, 28, Palette.Text, 140, 50, bold: true);
        widget.awayMark.SetActive(false);
        // The left reference has the positive x, on the same side as the gift spots of the left
        // places. TableTurns.Sequence moves the one shared dice node to the position the widget
        // reports.
        widget.leftDiceRef = UiKit.Add(node, "LeftDice", 1, 1, 205, 20);
        widget.rightDiceRef = UiKit.Add(node, "RightDice", 1, 1, -205, 20);
        return widget;
    }

    /// <summary>A token: a tap area, the move indicator, the picture and the home effect.</summary>
    public static PinCell BuildToken(Node pinParent)
    {
        var node = UiKit.Add(pinParent, "Pin", 34, 46);
        // The clear picture is there to catch taps over the token's full area, beyond the narrower
        // visible picture.
        var hit = UiKit.Picture(node, "ui/white", Color.Clear, raycast: true);
        var indicator = UiKit.Add(node, "Indicator", 40, 40, 0, 4);
        var ring = UiKit.Picture(indicator, "ui/ring", Palette.Gold);
        Pulse(indicator, ring, Color.White, Palette.Gold);
        var picture = UiKit.Add(node, "Picture", 25, 40, 0, 20);
        picture.Pivot = new Vector2(0.5f, 0.5f);
        var pinImg = UiKit.Picture(picture, "token/0", Color.White);
        pinImg.PreserveAspect = true;
        // The cell has its parts but no identity yet; TableSeating.PlaceTokens calls InitPin right
        // after with the token's number, colour and path.
        var cell = node.AddComponent<PinCell>();
        cell.pinImg = pinImg;
        cell._rect = picture;
        cell.pinIndicatorObj = indicator;
        cell._pinSprite = new[] { new Sprite("token/0"), new Sprite("token/1"), new Sprite("token/2"), new Sprite("token/3") };
        cell.pinAudioSource = node.AddComponent<AudioSource>();
        cell._homeExplosionSystem = node.AddComponent<ParticleBurst>();
        node.AddComponent<Button>().OnClick += cell.OnPointerUp;
        _ = hit;
        return cell;
    }

    /// <summary>A gift picture on its way to a seat's gift button.</summary>
    public static Image BuildGiftFlight(Node parent)
    {
        var node = UiKit.Add(parent, "GiftFlight", 110, 110);
        var image = UiKit.Picture(node, "gift/0", Color.White);
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>
    /// Builds one chip flight starting at the given position. TableStakes.Collect then sets its
    /// target, amount and duration.
    /// </summary>
    public static collectChip BuildChipFlight(Node parent, Vector3 at)
    {
        var node = UiKit.Add(parent, "ChipFlight", 70, 70);
        // Uses Position, not an offset in the parent, because the caller passes the Position of a
        // name label that lives under another node.
        node.Position = at;
        UiKit.Picture(node, "icon/chip", Palette.Gold);
        var flight = node.AddComponent<collectChip>();
        flight._sfx = node.AddComponent<AudioSource>();
        flight.chips = UiKit.Text(node, "Amount", "", 30, Palette.Text, 200, 40, 0, -50, bold: true);
        // Called last, once the sound source and the amount label are in place.
        flight.Prepare();
        return flight;
    }
}
