namespace Vellora.Client.Table;

/// <summary>What a move in progress ends with.</summary>
public enum MoveType
{
    Normal = 0,
    Kill = 1,
    Home = 2,
}
