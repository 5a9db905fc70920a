namespace Vellora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Vellora desktop: not built yet.");
        return 1;
    }
}
