using System.Numerics;
using Vellora.Engine;

namespace Vellora.Client.Ui;

/// <summary>A steady spin of 100 degrees a second about the vertical axis.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void Start() => angle = Node.LocalEulerAngles;

    protected override void Update()
    {
        angle.Y += 100 * Time.DeltaTime;
        Node.LocalEulerAngles = new Vector3(angle.X, angle.Y, angle.Z);
    }
}
