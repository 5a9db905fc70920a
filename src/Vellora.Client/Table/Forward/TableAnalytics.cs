using System.Text.Json.Nodes;

namespace Vellora.Client.Table.Forward;

/// <summary>The analytics event the table reports ("result"); a no-op until analytics arrives.</summary>
public static class TableAnalytics
{
    public static void CustomeEvents(string ename, JsonObject? obj)
    {
    }
}
