using System.Text.Json.Nodes;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>The buddies screen. Placeholder until its screen is built: it holds no widgets and shows nothing.</summary>
public sealed class BuddiesUI : Behaviour
{
    public static BuddiesUI? Inst { get; private set; }

    internal static void Reset() => Inst = null;

    protected override void Awake() => Inst = this;

    protected override void OnDestroy()
    {
        if (Inst == this)
            Inst = null;
    }

    public static BuddiesUI Create(Node parent) => parent.AddChild("BuddiesUI").AddComponent<BuddiesUI>();

    public void InitList(JsonNode? data)
    {
    }
}
