namespace Tenrank.Bot;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Tenrank.Bot is not built yet.");
        return 1;
    }
}
