using System.Numerics;

namespace Vellora.Client.Table;

/// <summary>
/// Where everything on the table screen sits. The board is a 15 × 15 grid centred on its layer,
/// x right and y up, one cell <see cref="Cell"/> units wide. Blue's yard is the bottom-left corner
/// and its arm the one below the centre, its start square next to the yard; every other colour is
/// Blue's layout turned clockwise by 90° per colour step, so the track runs clockwise
/// Blue → Yellow → Red → Green and turning the board counter-clockwise by 90° per step brings any
/// colour's yard and arm to Blue's place, by seat place 0.
/// </summary>
public static class BoardGeometry
{
    public const int GridSize = 15;
    public const float Cell = 68f;
    public const float BoardSize = GridSize * Cell;

    /// <summary>Seat places on the canvas, by screen-place number; 0 and 1 are on the left.</summary>
    public static readonly Vector2[] SeatPlaces =
    {
        new(-300f, -700f),
        new(-300f, 700f),
        new(300f, 700f),
        new(300f, -700f),
    };

    /// <summary>The arm positions that are safe on every arm: the star square and the start square.</summary>
    public const int StarArmPosition = 3;
    public const int StartArmPosition = 8;

    // Blue's arm in grid cells (column, row; row 0 at the top), in travel order: down column 8
    // to the edge, one step along the edge, back up column 6. Position 8 is the start square.
    private static readonly (float col, float row)[] BlueArm =
    {
        (8, 9), (8, 10), (8, 11), (8, 12), (8, 13), (8, 14),
        (7, 14),
        (6, 14), (6, 13), (6, 12), (6, 11), (6, 10), (6, 9),
    };

    // Blue's home column up the middle column, then home inside its triangle of the centre.
    private static readonly (float col, float row)[] BlueInner =
    {
        (7, 13), (7, 12), (7, 11), (7, 10), (7, 9), (7, 8),
    };

    // Blue's yard (columns 0–5, rows 9–14) and its four spots, token 0 first.
    private static readonly (float col, float row) BlueYardCentre = (2.5f, 11.5f);
    private static readonly (float col, float row)[] BlueYardSpots =
    {
        (1.5f, 10.5f), (3.5f, 10.5f), (1.5f, 12.5f), (3.5f, 12.5f),
    };

    /// <summary>The colour's 13 ring squares in travel order.</summary>
    public static Vector2[] Arm(UserType colour) => Place(BlueArm, colour);

    /// <summary>The colour's five home-column squares then home.</summary>
    public static Vector2[] InnerPath(UserType colour) => Place(BlueInner, colour);

    /// <summary>The colour's four yard spots, token 0 first.</summary>
    public static Vector2[] YardSpots(UserType colour) => Place(BlueYardSpots, colour);

    /// <summary>Centre of the colour's 6 × 6 yard.</summary>
    public static Vector2 YardCentre(UserType colour) => Place(new[] { BlueYardCentre }, colour)[0];

    /// <summary>Centre of a grid cell as a board position.</summary>
    public static Vector2 CellCentre(float col, float row) => new((col - 7f) * Cell, (7f - row) * Cell);

    /// <summary>Turns a board position clockwise by 90° per colour step from Blue.</summary>
    public static Vector2 TurnClockwise(Vector2 p, int steps)
    {
        for (var i = 0; i < ((steps % 4) + 4) % 4; i++)
        {
            p = new Vector2(p.Y, -p.X);
        }
        return p;
    }

    /// <summary>The board angle (degrees, counter-clockwise) that brings a colour's arm to the local place.</summary>
    public static float RotationFor(UserType colour) => 90f * (int)colour;

    /// <summary>The board scale for a screen of the given height ÷ width.</summary>
    public static float BoardScale(double aspect) => aspect switch
    {
        >= 2.2 => 0.92f,
        >= 2.1 => 0.94f,
        >= 2.05 => 0.96f,
        >= 2.0 => 0.98f,
        _ => 1f,
    };

    private static Vector2[] Place((float col, float row)[] cells, UserType colour)
    {
        var result = new Vector2[cells.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            result[i] = TurnClockwise(CellCentre(cells[i].col, cells[i].row), (int)colour);
        }
        return result;
    }
}
