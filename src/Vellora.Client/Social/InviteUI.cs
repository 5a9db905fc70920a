using System.Text.Json.Nodes;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>The table invitation panel. Placeholder until its screen is built: it holds no widgets and shows nothing.</summary>
public sealed class InviteUI : CurrentInstance<InviteUI>
{
    public static InviteUI Create(Node parent) => parent.AddChild("InviteUI").AddComponent<InviteUI>();

    public void InitData(JsonNode? data)
    {
    }
}
