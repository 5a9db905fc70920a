using System.Text.Json.Nodes;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>The profile card. Placeholder until its screen is built: it holds no widgets and shows nothing.</summary>
public sealed class ProfileUI : CurrentInstance<ProfileUI>
{
    public static ProfileUI Create(Node parent) => parent.AddChild("ProfileUI").AddComponent<ProfileUI>();

    public void Init(JsonObject data)
    {
    }

    public void SaveName()
    {
    }
}
