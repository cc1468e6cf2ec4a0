namespace Tenrank.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Tenrank.Desktop is not built yet.");
        return 1;
    }
}
