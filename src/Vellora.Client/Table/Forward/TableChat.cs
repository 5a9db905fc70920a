namespace Vellora.Client.Table.Forward;

/// <summary>The table chat's operation the table screen calls; a no-op until the chat panel exists.</summary>
public static class TableChat
{
    /// <summary>Clears the chat history when a table opens.</summary>
    public static void ResetChatHistory()
    {
    }
}
