namespace Tenrank.NetFaults;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: see README");
        return 0;
    }
}
