using System.Text.Json.Nodes;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>The table chat panel. Placeholder until its screen is built: it holds no widgets and shows nothing.</summary>
public sealed class ChatUI : Behaviour
{
    public static ChatUI? Inst { get; private set; }

    internal static void Reset() => Inst = null;

    protected override void Awake() => Inst = this;

    protected override void OnDestroy()
    {
        if (Inst == this)
            Inst = null;
    }

    public static ChatUI Create(Node parent) => parent.AddChild("ChatUI").AddComponent<ChatUI>();

    public void RefreshScroll(JsonObject obj)
    {
    }
}
