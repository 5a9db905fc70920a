using System.Text.Json.Nodes;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>The leaderboard screen. Placeholder until its screen is built: it holds no widgets and shows nothing.</summary>
public sealed class LeaderboardUI : CurrentInstance<LeaderboardUI>
{
    public static LeaderboardUI Create(Node parent) => parent.AddChild("LeaderboardUI").AddComponent<LeaderboardUI>();

    public void Init(string type, JsonNode? data)
    {
    }
}
