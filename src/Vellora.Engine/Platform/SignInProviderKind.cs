/*
 * Selects which social service an ISignInProvider call acts on.
 */
namespace Vellora.Engine.Platform;

public enum SignInProviderKind
{
    Facebook,
    Google,
    Apple,
}
