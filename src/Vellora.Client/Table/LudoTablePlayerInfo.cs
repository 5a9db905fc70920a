using Vellora.Engine;

namespace Vellora.Client.Table;

/// <summary>One seated player's route and token positions, built while seating.</summary>
public sealed class LudoTablePlayerInfo : LudoPlayerProperty
{
    /// <summary>The seat's four yard spots, token 0 first.</summary>
    public List<Node> homePositions = new();
    /// <summary>The colour's 57-square route, track index 0 first.</summary>
    public List<Node> movePositions = new();
    /// <summary>Track index of each token.</summary>
    public int[] kukriPos = { -1, -1, -1, -1 };
    public Color pinColor;

    public LudoTablePlayerInfo(UserType colour)
    {
        userType = colour;
    }
}
