/*
 * Separates a round's waits: MoveAsync refuses a move unless the phase is AwaitingMove.
 */
namespace Vellora.Server.Game;

public enum TurnPhase
{
    AwaitingRoll,
    AwaitingMove,
    Finished,
}
