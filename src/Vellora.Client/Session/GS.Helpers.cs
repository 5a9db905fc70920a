using System.Globalization;
using System.Numerics;
using Vellora.Engine;

namespace Vellora.Client.Session;

// Stateless formatting, picture, colour, curve and layout helpers shared by every screen.
public sealed partial class GS
{
    public const string HexWarning = "Something Wrong with parse string to Hex !!";

    private const string FlagPrefix = "flag/";
    private const string DefaultCountry = "in";

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The one way a chip amount is written: 12.3B, 1.23B, 123.5M, 1.5M, 1,234.50, 999,999.</summary>
    public static string FormatNumber(double arg)
    {
        // The row is picked before rounding, so 99999999 shows as 100M.
        if (arg >= 1e10) return (arg / 1e9).ToString("0.#", Invariant) + "B";
        if (arg >= 1e9) return (arg / 1e9).ToString("0.##", Invariant) + "B";
        if (arg >= 1e8) return (arg / 1e6).ToString("0.#", Invariant) + "M";
        if (arg >= 1e6) return (arg / 1e6).ToString("0.##", Invariant) + "M";
        if (arg == 0) arg = 0; // negative zero would print as "-0"
        return arg.ToString(Invariant).Contains('.')
            ? arg.ToString("#,0.00", Invariant)
            : arg.ToString("#,0", Invariant);
    }

    /// <summary>The name cut to <paramref name="targetLen"/> characters, ending in "." when it was longer.</summary>
    public static string FormatString(string? _str, int targetLen)
    {
        _str ??= "";
        targetLen = Math.Max(1, targetLen);
        if (_str.Length <= targetLen)
            return _str;
        int keep = targetLen - 1;
        // Never leave half of a surrogate pair behind.
        if (keep > 0 && char.IsHighSurrogate(_str[keep - 1]))
            keep--;
        return string.Concat(_str.AsSpan(0, keep), ".");
    }

    /// <summary>True when both are the same layout rectangle (identity, not geometry).</summary>
    public static bool IsPointInRT(Node? pointRect, Node? rt) => pointRect is not null && ReferenceEquals(pointRect, rt);

    /// <summary>Colour from eight hex digits RRGGBBAA; opaque white (and a warning) when unreadable.</summary>
    public static Color HexToColor(string? hex) => HexToColor(hex, line => Inst?.LogSink?.Log(line));

    /// <summary>As <see cref="HexToColor(string?)"/>, with the warning going to <paramref name="warn"/>.</summary>
    public static Color HexToColor(string? hex, Action<string> warn)
    {
        Span<byte> channels = stackalloc byte[4];
        for (int i = 0; i < 4; i++)
        {
            if (hex is null || hex.Length < i * 2 + 2
                || !byte.TryParse(hex.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, Invariant, out channels[i]))
            {
                warn(HexWarning);
                return Color.White;
            }
        }
        return new Color(channels[0] / 255f, channels[1] / 255f, channels[2] / 255f, channels[3] / 255f);
    }

    /// <summary>A new picture of the target size, sampled bilinearly from the source.</summary>
    public static Sprite ScaleTexture(Sprite source, int targetWidth, int targetHeight) => source.Scaled(targetWidth, targetHeight);

    /// <summary>A drawable sprite over the whole picture, pivot at its centre, 100 pixels per unit.</summary>
    public static Sprite getSprite(Sprite ti) => ti.Pixels is { } pixels
        ? Sprite.FromPixels(ti.Name, ti.Width, ti.Height, pixels)
        : new Sprite(ti.Name, ti.Width, ti.Height);

    /// <summary>Points along the cubic Bézier curve of exactly four control points, both ends included.</summary>
    public static List<Vector3> AddCurve(IReadOnlyList<Vector3>? points, int segmentsCount)
    {
        var curve = new List<Vector3>();
        if (points is null || points.Count != 4)
            return curve;
        for (int i = 0; i < segmentsCount; i++)
        {
            // A single segment would divide 0 by 0; it is the first control point.
            float t = segmentsCount == 1 ? 0f : i / (float)(segmentsCount - 1);
            curve.Add(CalculateBezierPoint(t, points[0], points[1], points[2], points[3]));
        }
        return curve;
    }

    public static Vector3 CalculateBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>The flag picture of a country code, else the "in" flag, else none.</summary>
    public Sprite? getCountrySprite(string? countryname)
    {
        Sprite? fallback = null;
        foreach (var sprite in CountrySprite)
        {
            var code = CountryCodeOf(sprite);
            if (code == countryname)
                return sprite;
            if (fallback is null && code == DefaultCountry)
                fallback = sprite;
        }
        return fallback;
    }

    // Flags are named art "flag/<code>"; a bare code names one too.
    private static string CountryCodeOf(Sprite sprite) =>
        sprite.Name.StartsWith(FlagPrefix, StringComparison.Ordinal) ? sprite.Name[FlagPrefix.Length..] : sprite.Name;

    /// <summary><paramref name="_obj"/> takes the anchors, anchored position and size of <paramref name="_ref"/>.</summary>
    public static void CopyRectPlacement(Node _obj, Node _ref)
    {
        _obj.AnchorMin = _ref.AnchorMin;
        _obj.AnchorMax = _ref.AnchorMax;
        var anchored = _ref.LocalPosition;
        _obj.LocalPosition = new Vector3(anchored.X, anchored.Y, _obj.LocalPosition.Z);
        _obj.Size = _ref.Size;
    }

    /// <summary>Shuffles in place with the world's random source.</summary>
    public void ShuffleArray<T>(T[] array) => ShuffleArray(array, Node?.World?.Random ?? SystemRandomSource.Instance);

    /// <summary>Shuffles in place: each place i swaps with a uniformly drawn place from i to the end.</summary>
    public static void ShuffleArray<T>(IList<T> array, IRandomSource random)
    {
        int n = array.Count;
        for (int i = 0; i < n; i++)
        {
            int r = Math.Min(n - 1, i + (int)Math.Floor(random.NextDouble() * (n - i)));
            (array[r], array[i]) = (array[i], array[r]);
        }
    }
}
