namespace Vellora.Server.Hosting;

/// <summary>
/// A setting that cannot be used. The message is one line that names the setting, meant for the
/// person starting the program; it never carries a secret's value.
/// </summary>
public sealed class InvalidSettingException : Exception
{
    public InvalidSettingException() : base("A setting is invalid.") { }

    public InvalidSettingException(string message) : base(message) { }

    public InvalidSettingException(string message, Exception inner) : base(message, inner) { }
}
