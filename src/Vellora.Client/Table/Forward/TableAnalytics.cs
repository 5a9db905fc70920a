using System.Text.Json.Nodes;

namespace Vellora.Client.Table.Forward;

/// <summary>The analytics operation the table reports to.</summary>
public static class FirebaseManager
{
    public static void CustomeEvents(string ename, JsonObject? obj)
    {
    }
}
