namespace Vellora.Engine;

/// <summary>Clips the node's descendants to its rectangle when drawn and when tapped.</summary>
public sealed class Mask : Component
{
}
