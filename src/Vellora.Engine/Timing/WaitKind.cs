/*
 * Tags a Wait's condition; NextFrame is zero, so a default Wait means next frame.
 */
namespace Vellora.Engine;

internal enum WaitKind : byte
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    NextFixedStep,
    Until,
    While,
    EndOfFrame,
    Sequence,
}
