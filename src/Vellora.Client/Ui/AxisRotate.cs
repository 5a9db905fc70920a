using System.Numerics;
using Vellora.Engine;

namespace Vellora.Client.Ui;

/// <summary>Spins about the chosen own axes, x then y then z, at <see cref="speed"/> × 100 degrees a second.</summary>
public sealed class AxisRotate : Behaviour
{
    public Vector3 angle;
    public bool isXAxis;
    public bool isYAxis = true;
    public bool isZAxis;
    public float speed = 1;

    protected override void Start() => angle = Node.LocalEulerAngles;

    protected override void Update()
    {
        float a = speed * Time.DeltaTime * 100;
        Node.LocalEulerAngles = Turn(Node.LocalEulerAngles, a, isXAxis, isYAxis, isZAxis);
    }

    /// <summary>Euler angles (z, then x, then y) after turning about the own x, y and z axes in that order.</summary>
    public static Vector3 Turn(Vector3 euler, float degrees, bool x, bool y, bool z)
    {
        const float Rad = MathF.PI / 180;
        Quaternion q = Quaternion.CreateFromYawPitchRoll(euler.Y * Rad, euler.X * Rad, euler.Z * Rad);
        if (x) q *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * Rad);
        if (y) q *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Rad);
        if (z) q *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Rad);
        q = Quaternion.Normalize(q);
        float pitch = MathF.Asin(Math.Clamp(2 * (q.W * q.X - q.Y * q.Z), -1, 1));
        float yaw = MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch / Rad), Wrap(yaw / Rad), Wrap(roll / Rad));
    }

    private static float Wrap(float d) => ((d % 360) + 360) % 360;
}
