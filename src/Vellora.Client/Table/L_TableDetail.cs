using System.Text.Json.Nodes;
using Vellora.Protocol;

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

    /// <summary>Reads the settings from a "GT" message.</summary>
    public L_TableDetail(JsonObject data)
    {
        _id = JRUtility.STRING_ParseAndGetValue(data, "_id", "");
        _name = JRUtility.STRING_ParseAndGetValue(data, "name", "");
        ms = JRUtility.DOUBLE_ParseAndGetValue(data, "ms", 0);
        ap = JRUtility.DOUBLE_ParseAndGetValue(data, "ap", 0);
        userTurnTimer = JRUtility.DOUBLE_ParseAndGetValue(data, "userTurnTimer", 0);
        tblBootedAmount = JRUtility.DOUBLE_ParseAndGetValue(data, "tblBootedAmount", 0);
        pv = JRUtility.DOUBLE_ParseAndGetValue(data, "pv", 0);
        modeType = JRUtility.INT_ParseAndGetValue(data, "modeType", 0);
    }
}
