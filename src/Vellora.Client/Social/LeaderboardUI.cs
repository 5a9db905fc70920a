using System.Text.Json.Nodes;
using Vellora.Engine;

namespace Vellora.Client.Social;

/// <summary>The leaderboard screen. Placeholder until its screen is built: it holds no widgets and shows nothing.</summary>
public sealed class LeaderboardUI : Behaviour
{
    public static LeaderboardUI? Inst { get; private set; }

    internal static void Reset() => Inst = null;

    protected override void Awake() => Inst = this;

    protected override void OnDestroy()
    {
        if (Inst == this)
            Inst = null;
    }

    public static LeaderboardUI Create(Node parent) => parent.AddChild("LeaderboardUI").AddComponent<LeaderboardUI>();

    public void Init(string type, JsonNode? data)
    {
    }
}
