using Vellora.Engine;

namespace Vellora.Engine.Tests;

/// <summary>A behaviour that does nothing by itself: tests start sequences and calls on it.</summary>
internal sealed class Host : Behaviour
{
    public static (World World, Host Host) Make(string name = "host")
    {
        var world = new World();
        var host = world.Root.AddChild(name).AddComponent<Host>();
        return (world, host);
    }
}
