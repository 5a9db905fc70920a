using System.Text.Json.Nodes;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>The table invitation panel. Placeholder until its screen is built: it holds no widgets and shows nothing.</summary>
public sealed class InviteUI : Behaviour
{
    public static InviteUI? Inst { get; private set; }

    internal static void Reset() => Inst = null;

    protected override void Awake() => Inst = this;

    protected override void OnDestroy()
    {
        if (Inst == this)
            Inst = null;
    }

    public static InviteUI Create(Node parent) => parent.AddChild("InviteUI").AddComponent<InviteUI>();

    public void InitData(JsonNode? data)
    {
    }
}
