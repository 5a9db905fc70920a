namespace Vellora.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Vellora server: not built yet.");
        return 1;
    }
}
