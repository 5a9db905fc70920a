namespace Vellora.Client.Table;

/// <summary>
/// Whose turn it is and what the local player may do in it: the turn flags and their one writer.
/// The turn sequence, the dice, the tokens and the seat timers tell it what happened; everyone
/// else reads.
/// </summary>
public sealed class TurnState
{
    /// <summary>The colour whose turn it is.</summary>
    public UserType Colour { get; private set; } = UserType.None;

    /// <summary>The turn is the local player's and the move has not been sent yet.</summary>
    public bool IsMyTurn { get; private set; }

    /// <summary>The local player has rolled in this turn, or the turn is about to end.</summary>
    public bool IsDiceRolled { get; private set; }

    /// <summary>The dice animation runs, or the turn is about to end.</summary>
    public bool IsDiceRotating { get; private set; }

    /// <summary>A token animation runs.</summary>
    public bool IsPinMoving { get; private set; }

    /// <summary>The dice takes a tap.</summary>
    public bool IsDiceEnable => IsMyTurn && !IsPinMoving && !IsDiceRolled && !IsDiceRotating;

    /// <summary>The server has begun a new turn: a local turn that ended without a move is over
    /// now, not when the new one shows, or its roll would be offered to the local tokens.</summary>
    public void Announced() => IsMyTurn = false;

    /// <summary>The turn shows on the board for <paramref name="colour"/>.</summary>
    public void Begin(UserType colour, bool mine)
    {
        Colour = colour;
        IsMyTurn = mine;
        IsDiceRolled = false;
        IsDiceRotating = false;
    }

    /// <summary>The local player tapped the dice: no second roll in this turn.</summary>
    public void Rolled() => IsDiceRolled = true;

    public void DiceRolling(bool rolling) => IsDiceRotating = rolling;

    public void PinMoving(bool moving) => IsPinMoving = moving;

    /// <summary>The local move went to the server.</summary>
    public void MoveSent() => IsMyTurn = false;

    /// <summary>The last tenth of a turn: the local player can neither roll nor move.</summary>
    public void Ending()
    {
        IsDiceRolled = true;
        IsDiceRotating = true;
    }

    /// <summary>The table starts afresh: nothing animates any more.</summary>
    public void Cleared()
    {
        IsPinMoving = false;
        IsDiceRotating = false;
    }
}
