namespace Vellora.Protocol;

/// <summary>
/// The server's push mailbox over HTTP: POST of the register path gives a device a random token;
/// GET of the messages path followed by the token hands over (and removes) what is queued for it.
/// </summary>
public static class PushApi
{
    public const string RegisterPath = "push/register";
    public const string MessagesPath = "push/messages/";

    public const string Token = "token";
    public const string Messages = "messages";

    /// <summary>The data entry of a message: the JSON text of an object with a "type".</summary>
    public const string NotificationData = "notificationData";

    public const string PlayInvitation = "PLAY_INVITATION";
    public const string PlayRefunded = "PLAY_REFUNDED";
    public const string DiceRevealed = "DICE_REVEALED";
    public const string OperatorNotice = "OPERATOR_NOTICE";
}
