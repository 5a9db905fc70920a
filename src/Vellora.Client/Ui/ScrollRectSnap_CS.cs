/*
 * Runs a looping strip of items that settles on the one nearest the centre. Start measures the
 * spacing and sizes the working arrays, on which Update then relies. Every frame, Update shifts
 * off-centre items by a whole strip length, picks the nearest item and eases the panel toward it.
 * NearestNow answers the same question on demand without touching that state.
 */
using Vellora.Engine;

namespace Vellora.Client.Ui;

/// <summary>An endless carousel: items wrap around and the strip eases toward the item nearest the centre.</summary>
public sealed class ScrollRectSnap_CS : Behaviour
{
    public Node panel = null!;
    public Node[] _objects = [];
    public Node center = null!;
    public int targetPos = 5;
    public float[] distance = [];
    public float[] distReposition = [];
    public int objectDistance;
    public int minobjectNum;
    public int objectsLength;

    protected override void Start()
    {
        // Read only once, so swapping in a shorter _objects later would make Update index past its
        // end.
        objectsLength = _objects.Length;
        distance = new float[objectsLength];
        distReposition = new float[objectsLength];
        // The first two items set the spacing for the whole strip, with any fraction dropped, so
        // items need even, whole-number gaps.
        if (objectsLength >= 2)
            objectDistance = (int)Math.Abs(_objects[1].LocalPosition.X - _objects[0].LocalPosition.X);
    }

    protected override void Update()
    {
        // One item or none: nothing to snap between, nothing to wrap.
        if (objectsLength < 2 || panel is null || center is null)
            return;
        // Five items 200 apart wrap by 1000, which puts a moved item one full strip away.
        float wrap = objectsLength * objectDistance;
        for (int i = 0; i < objectsLength; i++)
        {
            // Positive means the item lies left of the centre, and is then moved right; negative
            // is the reverse.
            distReposition[i] = center.Position.X - _objects[i].Position.X;
            distance[i] = Math.Abs(distReposition[i]);
            Node item = _objects[i];
            if (distReposition[i] > targetPos)
                item.LocalPosition = item.LocalPosition with { X = item.LocalPosition.X + wrap };
            else if (distReposition[i] < -targetPos)
                item.LocalPosition = item.LocalPosition with { X = item.LocalPosition.X - wrap };
        }
        minobjectNum = Nearest(distance);
        // Shifting the panel by the negated item position brings that item to the origin of the
        // panel's parent, provided items are placed relative to the panel.
        float target = -_objects[minobjectNum].LocalPosition.X;
        float x = panel.LocalPosition.X;
        // Covers a share of the remaining gap equal to the frame time: a gap of 100 at 0.02 s
        // moves 2. The cap stops a frame longer than a second from overshooting.
        panel.LocalPosition = panel.LocalPosition with { X = x + (target - x) * Math.Min(Time.DeltaTime, 1f) };
    }

    /// <summary>The item nearest the centre where things stand now (the later one on a tie); -1 without items.</summary>
    public int NearestNow()
    {
        if (center is null || _objects.Length == 0)
            return -1;
        // Measures afresh because distance holds values taken before Update moved anything.
        return Nearest(_objects.Select(o => Math.Abs(center.Position.X - o.Position.X)).ToArray());
    }

    /// <summary>
    /// Distances 5, 3, 3 give index 2, since an equal value replaces the earlier one.
    /// </summary>
    private static int Nearest(float[] distances)
    {
        int nearest = -1;
        float smallest = float.PositiveInfinity;
        for (int i = 0; i < distances.Length; i++)
            if (distances[i] <= smallest)
            {
                smallest = distances[i];
                nearest = i;
            }
        return nearest;
    }
}
