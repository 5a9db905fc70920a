using System.Text.Json.Nodes;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Lobby;

/// <summary>The private-table window. Placeholder until its screen is built: it holds no widgets and shows nothing.</summary>
public sealed class PrivateTableUI : CurrentInstance<PrivateTableUI>
{
    public static PrivateTableUI Create(Node parent) => parent.AddChild("PrivateTableUI").AddComponent<PrivateTableUI>();

    public void openPrivateTable()
    {
    }

    public void openJoinTable()
    {
    }
}
