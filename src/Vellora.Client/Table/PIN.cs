using Vellora.Engine;
using Vellora.Protocol;

namespace Vellora.Client.Table;

/// <summary>One token: who owns it, where it stands and the squares it can walk.</summary>
public sealed class PIN
{
    /// <summary>Track index: −1 in the yard, 0 on the start square, 56 at home.</summary>
    public int pinIndex = -1;
    /// <summary>0 to 3 within its colour; the protocol's "kukari".</summary>
    public int pinNumber;
    public int seatIndex;
    public UserType pinType;
    public Color pinColor;
    /// <summary>Entry 0 is the yard spot; entry k is track index k − 1.</summary>
    public List<Node> movePath = new();

    public bool isPinSafe => IsSafeIndex(pinIndex);

    /// <summary>Start and star squares counted from the colour's own start, plus the home column and home.</summary>
    public static bool IsSafeIndex(int trackIndex) => BoardFacts.IsSafe(trackIndex);
}
