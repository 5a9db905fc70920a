namespace Vellora.LoadGen;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Vellora load generator: not built yet.");
        return 1;
    }
}
