using Vellora.Engine;

namespace Vellora.Client.Table.Forward;

/// <summary>The table screen's own buttons ("chat", "private", "back", "menu", "invite"): the
/// options menu, the quit confirmation and sharing the code; a no-op until the menu exists.</summary>
public static class TableMenu
{
    public static void OnUIClick(Node tableScreen, string name)
    {
    }
}
