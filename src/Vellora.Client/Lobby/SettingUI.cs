using System.Text.Json.Nodes;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Lobby;

/// <summary>The settings screen. Placeholder until its screen is built: it holds no widgets and shows nothing.</summary>
public sealed class SettingUI : CurrentInstance<SettingUI>
{
    public static SettingUI Create(Node parent) => parent.AddChild("SettingUI").AddComponent<SettingUI>();
}
