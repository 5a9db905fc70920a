using System.Text.Json.Nodes;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>The table chat panel. Placeholder until its screen is built: it holds no widgets and shows nothing.</summary>
public sealed class ChatUI : CurrentInstance<ChatUI>
{
    public static ChatUI Create(Node parent) => parent.AddChild("ChatUI").AddComponent<ChatUI>();

    public void RefreshScroll(JsonObject obj)
    {
    }
}
