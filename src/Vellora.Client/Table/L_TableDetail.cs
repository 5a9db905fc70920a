using System.Text.Json.Nodes;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Table;

/// <summary>The current table's settings.</summary>
public sealed class L_TableDetail
{
    public string _id = "";
    public string _name = "";
    /// <summary>Seats at the table: 2, 3 or 4.</summary>
    public double ms;
    public double ap;
    /// <summary>Length of one turn in seconds.</summary>
    public double userTurnTimer;
    /// <summary>The boot each player puts into the pot.</summary>
    public double tblBootedAmount;
    /// <summary>The pot at the moment of the snapshot.</summary>
    public double pv;
    public int modeType = 4;

    /// <summary>The empty record that exists before any table was assigned.</summary>
    public L_TableDetail()
    {
    }

    /// <summary>Reads the settings from a <see cref="Vellora.Protocol.EventNames.GT"/> message.</summary>
    public L_TableDetail(JsonObject data) : this(TableMessage.Read(data))
    {
    }

    /// <summary>The settings of a <see cref="Vellora.Protocol.EventNames.GT"/> message already read.</summary>
    public L_TableDetail(TableMessage table)
    {
        _id = table.Id;
        _name = table.Name;
        ms = table.Seats;
        ap = table.Present;
        userTurnTimer = table.TurnSeconds;
        tblBootedAmount = table.Boot;
        pv = table.Pot;
        modeType = table.ModeType;
    }
}
