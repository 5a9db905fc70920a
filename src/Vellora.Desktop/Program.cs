namespace Vellora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"vellora: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        return new DesktopApp(options).Run();
    }
}
