/*
 * Picks the branch a Tween takes in Begin and Apply.
 */
namespace Vellora.Engine;

internal enum TweenKind : byte
{
    Move,
    MoveLocal,
    MoveX,
    MoveY,
    MoveLocalX,
    MoveLocalY,
    Path,
    Scale,
    Rotate,
    Fade,
    Value,
}
