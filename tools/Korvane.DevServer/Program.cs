namespace Korvane.DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Korvane development servers");
        return 0;
    }
}
