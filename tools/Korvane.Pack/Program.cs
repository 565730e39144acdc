namespace Korvane.Pack;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Korvane packer");
        return 0;
    }
}
