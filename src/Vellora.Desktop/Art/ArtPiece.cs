namespace Vellora.Desktop.Art;

/// <summary>
/// One painted picture under its sprite name. Pictures drawn at any size (panels, buttons) carry
/// a nine-slice: <see cref="Border"/> pixels at each edge keep their size, <see cref="Margin"/>
/// pixels of that are shadow outside the node's rectangle, and <see cref="UnitsPerPixel"/> says
/// how many canvas units one picture pixel covers.
/// </summary>
public sealed record ArtPiece(string Name, Bitmap Picture, int Border = 0, int Margin = 0, float UnitsPerPixel = 0.5f)
{
    public bool IsNineSlice => Border > 0;
}
