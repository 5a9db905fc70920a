namespace Vellora.Client.Services;

/// <summary>Which network is asked first.</summary>
public enum AdsPriority
{
    Admob = 0,
    Secondary = 1,
}
