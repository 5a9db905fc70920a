using Vellora.Engine;
using Vellora.Engine.Input;

namespace Vellora.Client.Tests.Harness;

/// <summary>
/// The desktop's keyboard path on a headless world: each press collects the scene as the window
/// would draw it (full canvas), refreshes the focus as the frame loop does, presses through the
/// same <see cref="KeyboardRouter"/>, then steps a frame.
/// </summary>
public sealed class KeyDriver
{
    private static readonly CanvasViewport View = CanvasViewport.For(1080, 1920);
    private readonly World _world;
    private readonly Action _step;
    private readonly DrawList _list = new();

    public KeyDriver(World world, Action step, IGameKeys? game = null)
    {
        _world = world;
        _step = step;
        Pointer = new PointerRouter(_list, world.Focus);
        Keys = new KeyboardRouter(_list, Pointer, world.Focus) { Game = game };
    }

    public PointerRouter Pointer { get; }
    public KeyboardRouter Keys { get; }
    public Node? Focused => _world.Focus.Current;

    public bool Press(Key key, bool shift = false) => Run(() => Keys.Press(key, shift));

    public void Type(string text) => Run(() => { Keys.Typed(text); return true; });

    public bool Pick(int number) => Run(() => Keys.Pick(number));

    /// <summary>Tabs until a node named <paramref name="name"/> holds the focus; fails with what it passed.</summary>
    public void TabTo(string name, bool backwards = false)
    {
        var seen = new List<string>();
        for (var i = 0; i < 80; i++)
        {
            if (Focused?.Name == name) return;
            Assert.True(Press(Key.Tab, backwards), $"nothing to focus on the way to {name}: {Dump()}");
            seen.Add(Focused?.Name ?? "-");
        }
        Assert.Fail($"no focus stop named {name}; went through {string.Join(", ", seen)}");
    }

    /// <summary>The names of the focus stops in Tab order, starting after the current one (one round).</summary>
    public List<string> Stops()
    {
        var names = new List<string>();
        Press(Key.Tab);
        var first = Focused;
        if (first is null) return names;
        do
        {
            names.Add(Focused!.Name);
            Press(Key.Tab);
        } while (Focused != first && names.Count < 200);
        return names;
    }

    public string Dump()
    {
        _list.Collect(_world.Root, View);
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < _list.Count; i++)
        {
            var n = _list[i].Node;
            if (n.Name == KeyboardRouter.ShadeName || n.GetComponent<Button>() is not null) sb.Append(i).Append(':').Append(n.Parent?.Name).Append('/').Append(n.Name).Append(n.GetComponent<Button>() is { CanClick: true } ? "+" : "").Append(' ');
        }
        return sb.ToString();
    }

    private bool Run(Func<bool> act)
    {
        _list.Collect(_world.Root, View);
        Keys.Refresh();
        var ambient = _world.Ambient;
        var previous = ambient?.Enter();
        bool done;
        try { done = act(); }
        finally { ambient?.Restore(previous); }
        _step();
        return done;
    }
}
