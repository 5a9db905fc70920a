using System.Text.Json.Nodes;
using Vellora.Engine;

namespace Vellora.Client.Lobby;

/// <summary>The private-table window. Placeholder until its screen is built: it holds no widgets and shows nothing.</summary>
public sealed class PrivateTableUI : Behaviour
{
    public static PrivateTableUI? Inst { get; private set; }

    internal static void Reset() => Inst = null;

    protected override void Awake() => Inst = this;

    protected override void OnDestroy()
    {
        if (Inst == this)
            Inst = null;
    }

    public static PrivateTableUI Create(Node parent) => parent.AddChild("PrivateTableUI").AddComponent<PrivateTableUI>();

    public void openPrivateTable()
    {
    }

    public void openJoinTable()
    {
    }
}
