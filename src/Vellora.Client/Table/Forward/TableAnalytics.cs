using System.Text.Json.Nodes;
using Vellora.Client.Services;

namespace Vellora.Client.Table.Forward;

/// <summary>The analytics event the table reports ("result"), through the push and analytics manager.</summary>
public static class TableAnalytics
{
    public static void CustomeEvents(string ename, JsonObject? obj) => FirebaseManager.Inst?.CustomeEvents(ename, obj);
}
