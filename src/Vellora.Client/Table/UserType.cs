namespace Vellora.Client.Table;

/// <summary>A seat's colour. The order is also the order in which the arms follow one another
/// along the track.</summary>
public enum UserType
{
    None = -1,
    Blue = 0,
    Yellow = 1,
    Red = 2,
    Green = 3,
}
