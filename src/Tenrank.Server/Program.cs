namespace Tenrank.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Tenrank.Server is not built yet.");
        return 1;
    }
}
