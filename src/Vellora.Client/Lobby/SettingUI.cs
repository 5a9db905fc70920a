using System.Text.Json.Nodes;
using Vellora.Engine;

namespace Vellora.Client.Lobby;

/// <summary>The settings screen. Placeholder until its screen is built: it holds no widgets and shows nothing.</summary>
public sealed class SettingUI : Behaviour
{
    public static SettingUI? Inst { get; private set; }

    internal static void Reset() => Inst = null;

    protected override void Awake() => Inst = this;

    protected override void OnDestroy()
    {
        if (Inst == this)
            Inst = null;
    }

    public static SettingUI Create(Node parent) => parent.AddChild("SettingUI").AddComponent<SettingUI>();
}
