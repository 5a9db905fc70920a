using System.Text.Json.Nodes;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>The profile card. Placeholder until its screen is built: it holds no widgets and shows nothing.</summary>
public sealed class ProfileUI : Behaviour
{
    public static ProfileUI? Inst { get; private set; }

    internal static void Reset() => Inst = null;

    protected override void Awake() => Inst = this;

    protected override void OnDestroy()
    {
        if (Inst == this)
            Inst = null;
    }

    public static ProfileUI Create(Node parent) => parent.AddChild("ProfileUI").AddComponent<ProfileUI>();

    public void Init(JsonObject data)
    {
    }

    public void SaveName()
    {
    }
}
