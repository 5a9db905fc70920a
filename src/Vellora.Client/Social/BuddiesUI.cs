using System.Text.Json.Nodes;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>The buddies screen. Placeholder until its screen is built: it holds no widgets and shows nothing.</summary>
public sealed class BuddiesUI : CurrentInstance<BuddiesUI>
{
    public static BuddiesUI Create(Node parent) => parent.AddChild("BuddiesUI").AddComponent<BuddiesUI>();

    public void InitList(JsonNode? data)
    {
    }
}
