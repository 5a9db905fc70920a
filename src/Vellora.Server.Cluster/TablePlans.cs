using Vellora.Server.Cluster.Grains;
using Vellora.Server.Game;

namespace Vellora.Server.Cluster;

/// <summary>A table's settings as a table grain is given them, and back.</summary>
internal static class TablePlans
{
    public static TablePlan Of(TableSettings s) =>
        new(s.Seats, s.Boot, s.Rules.ToString(), s.Colours.ToString(), s.FillWithBots, s.PrivateCode, s.IsPractice);

    /// <summary>The settings a plan names; a name this build does not know takes the server's default.</summary>
    public static TableSettings ToSettings(TablePlan plan, GameSettings defaults) => new TableSettings
    {
        Seats = plan.Seats,
        Boot = Math.Max(0, plan.Boot),
        Rules = Enum.TryParse<RuleSet>(plan.Rules, out var rules) && Enum.IsDefined(rules) ? rules : defaults.Rules,
        Colours = Enum.TryParse<ColourRule>(plan.Colours, out var colours) && Enum.IsDefined(colours) ? colours : ColourRule.Shuffled,
        FillWithBots = plan.FillWithBots,
        PrivateCode = string.IsNullOrEmpty(plan.PrivateCode) ? null : plan.PrivateCode,
        IsPractice = plan.Practice,
    }.Checked();
}
