using Vellora.Server.Cluster.Grains;
using Vellora.Server.Game;

namespace Vellora.Server.Cluster;

/// <summary>A table's settings as a table grain is given them, and back.</summary>
internal static class TableSpecs
{
    public static TableSpec Of(TableSettings s) =>
        new(s.Seats, s.Boot, s.Rules.ToString(), s.Colours.ToString(), s.FillWithBots, s.PrivateCode, s.IsPractice);

    /// <summary>The settings a spec names; a name this build does not know takes the server's default.</summary>
    public static TableSettings ToSettings(TableSpec spec, GameSettings defaults) => new TableSettings
    {
        Seats = spec.Seats,
        Boot = Math.Max(0, spec.Boot),
        Rules = Enum.TryParse<RuleSet>(spec.Rules, out var rules) && Enum.IsDefined(rules) ? rules : defaults.Rules,
        Colours = Enum.TryParse<ColourRule>(spec.Colours, out var colours) && Enum.IsDefined(colours) ? colours : ColourRule.Shuffled,
        FillWithBots = spec.FillWithBots,
        PrivateCode = string.IsNullOrEmpty(spec.PrivateCode) ? null : spec.PrivateCode,
        IsPractice = spec.Practice,
    }.Checked();
}
