using System.Numerics;
using Vellora.Client.Session;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Table;

/// <summary>
/// The seats of the board and who sits in them: turning the board to the local colour, placing
/// the seat widgets, seating a player with a route and four tokens, finding seats, and clearing
/// a seat when its player leaves.
/// </summary>
public sealed class TableSeating
{
    private readonly LPlayUI _ui;
    private readonly List<PinCell> _pinScratch = new(16);
    private List<LPlayer>? _ordered;
    private List<LudoTablePlayerInfo> _players = new();

    public TableSeating(LPlayUI ui) => _ui = ui;

    /// <summary>The seats by the server's seat index; the layout's colour order until the first seating.</summary>
    public IReadOnlyList<LPlayer> Seats => _ordered ?? _ui.originalPlayerList;

    /// <summary>One entry per seated player, in seating order.</summary>
    public IReadOnlyList<LudoTablePlayerInfo> Players => _players;

    /// <summary>The table starts afresh: every seat empty, nobody's route kept.</summary>
    public void Clear()
    {
        foreach (var seat in Seats)
        {
            seat.ClearLudoPlayer();
        }
        _players = new List<LudoTablePlayerInfo>();
    }

    /// <summary>
    /// Turns the board so that colour <paramref name="c"/> of the local player at seat
    /// <paramref name="s"/> sits in the first seat place, and places every seat's widget.
    /// </summary>
    public void Order(int s, int c)
    {
        c = BoardFacts.Mod(c, BoardFacts.Colours);
        s = BoardFacts.Mod(s, BoardFacts.Colours);
        _ui.tableRotate.LocalEulerAngles = new Vector3(0, 0, _ui.rotateAsType[c]);

        // Entry k of the seat places belongs to colour (c + k) mod 4.
        var placeOfColour = new Node[BoardFacts.Colours];
        for (var k = 0; k < BoardFacts.Colours; k++)
        {
            placeOfColour[(c + k) % BoardFacts.Colours] = _ui._4playerPosRef[k];
        }

        var ordered = new List<LPlayer>(BoardFacts.Colours);
        var i = BoardFacts.Mod(c - s, BoardFacts.Colours);
        for (var k = 0; k < BoardFacts.Colours; k++)
        {
            var seat = _ui.originalPlayerList[i];
            ordered.Add(seat);
            var widget = seat.EnsurePrepared();
            var place = placeOfColour[i];
            widget.Node.Position = place.Position;
            var p = int.TryParse(place.Name, out var parsed) ? parsed : 0;
            widget.isLeftPos = p < 2;
            widget.UpdateSubBg(p);
            i = (i + 1) % BoardFacts.Colours;
        }
        _ordered = ordered;
    }

    /// <summary>Seats one announced player: the seat shows them, and they get a route and tokens.</summary>
    public void Join(LudoPlayerInformation info)
    {
        var record = info.data;
        var player = PlayerMessage.Read(record);
        var k = player.Seat;
        if (k < 0 || k > 3)
        {
            TableLog.Warn("seat index out of range: " + k);
            return;
        }
        Seats[k].UpdatePlayerInfo(record);
        if (player.Tokens is { } dvp)
        {
            var started = GS.Inst.tableStatus == TableStatusText.RoundStarted;
            var count = dvp.Count;
            // One index per token: a shorter list leaves the missing tokens in the yard.
            var indexs = new int[Math.Max(BoardFacts.TokensPerSeat, count)];
            for (var n = 0; n < indexs.Length; n++)
            {
                var value = BoardFacts.Yard;
                if (started && n < count)
                {
                    value = Math.Clamp(dvp[n], BoardFacts.Yard, BoardFacts.Home);
                }
                indexs[n] = value;
            }
            BuildRoute(k, indexs);
            PlaceTokens(k);
            // A later re-seating from the same record puts the tokens in their yards.
            PlayerMessage.DropTokens(record);
        }
        else
        {
            BuildRoute(k, null);
            PlaceTokens(k);
        }
    }

    /// <summary>The route of seat <paramref name="index"/>'s colour, from its start square round the
    /// ring to home, and where its tokens stand (all in the yard when <paramref name="indexs"/> is absent).</summary>
    public void BuildRoute(int index, int[]? indexs)
    {
        var player = Seats[index];
        player.EnsurePrepared();
        var entry = new LudoTablePlayerInfo(player._playerData.userType)
        {
            homePositions = player.homePositions,
            pinColor = player.userPinColor,
        };
        var route = new List<Node>(BoardFacts.TrackLength);
        route.AddRange(player.initPositions);
        for (var step = 1; step <= 3; step++)
        {
            var next = Seats[(index + step) % BoardFacts.Colours];
            next.EnsurePrepared();
            route.AddRange(next.fullPositions);
        }
        route.AddRange(player.lastPositions);
        route.AddRange(player.innnerPositions);
        entry.movePositions = route;
        entry.userID = player._playerData.userID;
        entry.seatIndex = player._playerData.seatIndex;
        if (indexs != null)
        {
            entry.kukriPos = indexs;
        }
        _players.Add(entry);
    }

    /// <summary>The four tokens of seat <paramref name="index"/>, on the route just built; none for a
    /// player who sits out the round under way.</summary>
    public void PlaceTokens(int index)
    {
        var player = Seats[index];
        player.playerPins = new List<PinCell>();
        var entry = _players[^1];
        var status = GS.Inst.tableStatus;
        if (player._subPlayer._data != null && player._subPlayer._data.s.Length == 0
            && (status == TableStatusText.RoundStarted || status == TableStatusText.CollectingBootValue))
        {
            return;
        }
        for (var n = 0; n < BoardFacts.TokensPerSeat; n++)
        {
            var track = MoveRules.AtMostHome(entry.kukriPos[n]);
            var pin = new PIN
            {
                pinNumber = n,
                pinColor = entry.pinColor,
                pinType = entry.userType,
                seatIndex = entry.seatIndex,
                pinIndex = track,
            };
            pin.movePath = new List<Node>(BoardFacts.TrackLength + 1);
            pin.movePath.Add(entry.homePositions[n]);
            pin.movePath.AddRange(entry.movePositions);
            var cell = _ui.pinTemplate(_ui.pinParent);
            cell.InitPin(pin, track + 1);
            player.playerPins.Add(cell);
        }
    }

    /// <summary>Empties a seat: its tokens go, its timer stops, its record leaves the session's list.</summary>
    public void Remove(LPlayer player)
    {
        var seatIndex = player._playerData.seatIndex;
        _ui.Tokens.Collect(_pinScratch);
        foreach (var pin in _pinScratch)
        {
            if (pin._pin.seatIndex == seatIndex)
            {
                pin.Node.Destroy();
            }
        }
        player.playerPins.Clear();
        LPlayUI.OnLudoTimer("", 0);
        var id = player._playerData.userID;
        GS.Inst.ludoplayerInfoList.RemoveAll(info => info._id == id);
        if (player.isLocalUser)
        {
            _ui.Tick.SetMuted(true);
        }
        player.ClearLudoPlayer();
    }

    /// <summary>The seat the server numbers <paramref name="seatIndex"/>, or none.</summary>
    public LPlayer? BySeatIndex(int seatIndex)
    {
        foreach (var seat in Seats)
        {
            if (seat._playerData.seatIndex == seatIndex)
            {
                return seat;
            }
        }
        return null;
    }

    /// <summary>The seat numbered <paramref name="seatIndex"/> when a player sits there.</summary>
    public LPlayer? Occupied(int seatIndex) =>
        seatIndex is < 0 or > 3 ? null : BySeatIndex(seatIndex) is { _playerData.userID.Length: > 0 } seat ? seat : null;

    /// <summary>The seat of the player with <paramref name="userId"/>, or none (also for an empty id).</summary>
    public LPlayer? OfUser(string userId)
    {
        foreach (var seat in Seats)
        {
            if (seat._playerData.userID == userId && userId.Length > 0)
            {
                return seat;
            }
        }
        return null;
    }

    /// <summary>The local player's seat, or none.</summary>
    public LPlayer? Local
    {
        get
        {
            foreach (var seat in Seats)
            {
                if (seat.isLocalUser)
                {
                    return seat;
                }
            }
            return null;
        }
    }

    /// <summary>The seat of <paramref name="colour"/>, or none.</summary>
    public LPlayer? OfColour(UserType colour)
    {
        foreach (var seat in Seats)
        {
            if (seat._playerData.userType == colour)
            {
                return seat;
            }
        }
        return null;
    }
}
