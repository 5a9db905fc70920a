using System.Numerics;
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.25, 25.0)]
    [InlineData(Ease.OutExpo, 0.5, 96.875)]
    public void Local_move_follows_the_ease(Ease ease, double at, double expectedX)
    {
        var world = new World();
        var node = world.Root.AddChild("n");
        node.MoveLocalTo(new Vector3(100, 0, 0), 1).SetEase(ease);
        world.Step(at);
        Assert.Equal(expectedX, node.LocalPosition.X, 3);
    }
}
