namespace Vellora.Engine.Input;

/// <summary>What the keyboard shortcuts act on; answered from what the screens expose.</summary>
public interface IGameKeys
{
    /// <summary>The dice button while the local player may roll, else null.</summary>
    Button? RollButton { get; }

    /// <summary>The tokens the local player may pick now, in token order (keys 1 to 4).</summary>
    IReadOnlyList<Button> PickableTokens { get; }
}
