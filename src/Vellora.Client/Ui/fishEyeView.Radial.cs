/*
 * Rescales a node on each Update from its distance to center, using CustomeFish; OnEnable first
 * fills any unset references.
 */
using System.Numerics;
using Vellora.Engine;

namespace Vellora.Client.Ui;

/// <summary>The radial lens with a fixed reach of 40 and a 0.8 floor.</summary>
public sealed class fishEyeView : Behaviour
{
    public Node center = null!;
    public Node _rect = null!;
    public AudioSource? _tickSound;

    protected override void OnEnable()
    {
        _rect ??= Node;
        _tickSound ??= Node.GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        // With no center to measure from, the node keeps its last scale.
        if (center is null)
            return;
        Node rect = _rect ?? Node;
        rect.LocalScale = Vector3.One * CustomeFish.Scale(CustomeFish.Distance(rect, center), 40, 0.2f);
    }
}
