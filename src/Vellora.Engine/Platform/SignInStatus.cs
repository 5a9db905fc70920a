/*
 * Outcome held by SignInResult; Success is zero, so an unset Status reads as Success.
 */
namespace Vellora.Engine.Platform;

public enum SignInStatus
{
    Success,
    Cancelled,
    Failed,
}
