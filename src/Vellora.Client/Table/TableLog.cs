/*
 * Tags each line with "[table]", and warnings with a further "warning:", then writes it only while
 * a session exists; otherwise the line is dropped.
 */
using Vellora.Client.Session;

namespace Vellora.Client.Table;

/// <summary>The table's diagnostic lines, through the session's log.</summary>
internal static class TableLog
{
    public static void Info(string line) => Write("[table] " + line);

    public static void Warn(string line) => Write("[table] warning: " + line);

    private static void Write(string line)
    {
        if (GS.Inst != null)
        {
            GS.Inst.Log(line);
        }
    }
}
