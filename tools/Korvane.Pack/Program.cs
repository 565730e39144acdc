using Korvane.Framework;

namespace Korvane.Pack;

/// <summary>Korvane.Pack content-folder output-folder: packs the sample content for the host.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "deploy") return DeployCommand.Run(args[1..], Console.Out, Console.Error);
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Korvane.Pack <content-folder> <output-folder>");
            Console.Error.WriteLine(DeployCommand.Usage);
            return 2;
        }
        try
        {
            var output = new ContentPacker(PackComponents.Registry()).Pack(args[0], args[1]);
            Console.WriteLine($"packed {output.Files.Count} files into {output.Root}");
            return 0;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine("pack error: " + e.Message);
            return 1;
        }
    }
}
