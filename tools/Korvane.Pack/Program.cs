using Korvane.Framework;
using Korvane.Pack.Deploy;
using Korvane.Pack.Packing;
using Korvane.Pack.Signing;
using Korvane.Pack.Templates;

namespace Korvane.Pack;

/// <summary>
/// Korvane.Pack content-folder output-folder [--key KEY]...: packs the content for the host, signing the
/// manifest with each private key given. Korvane.Pack keygen DIR: writes a new signing key pair.
/// Korvane.Pack sign FILE KEY...: writes FILE.sig, for manifests edited or built elsewhere.
/// Korvane.Pack deploy ...: the static update tree (see <see cref="DeployCommand"/>).
/// </summary>
public static class Program
{
    public const string Usage = """
        usage: Korvane.Pack <content-folder> <output-folder> [--key PRIVATE-KEY]...
               Korvane.Pack keygen <folder>
               Korvane.Pack sign <file> <private-key> [<private-key>]...
        """;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "deploy") return DeployCommand.Run(args[1..], Console.Out, Console.Error);
        try
        {
            if (args is ["keygen", var folder])
            {
                var (privateFile, publicFile, id, line) = SigningKeys.Generate(folder);
                Console.WriteLine($"key {id}: private {privateFile} (keep it secret), public {publicFile} (give it to clients)");
                Console.WriteLine("servers.conf line that trusts it: " + line);
                return 0;
            }
            if (args is ["sign", var file, .. var keys] && keys.Length > 0)
            {
                Console.WriteLine("signed: " + SigningKeys.SignFile(file, keys));
                return 0;
            }
            if (args.Length < 2 || args[0] is "keygen" or "sign" || args.Length % 2 != 0 || args.Skip(2).Where((_, i) => i % 2 == 0).Any(a => a != "--key"))
            {
                Console.Error.WriteLine(Usage);
                Console.Error.WriteLine(DeployCommand.Usage);
                return 2;
            }
            var keyFiles = args.Skip(2).Where((_, i) => i % 2 == 1).ToList();
            var signing = keyFiles.Select(SigningKeys.LoadPrivate).ToList();
            try
            {
                var output = new ContentPacker(PackComponents.Registry()).Pack(args[0], args[1], signing);
                Console.WriteLine($"packed {output.Files.Count} files into {output.Root}" + (signing.Count > 0 ? $", manifest signed by {signing.Count} key(s)" : ""));
            }
            finally
            {
                foreach (var key in signing) key.Dispose();
            }
            return 0;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine("pack error: " + e.Message);
            return 1;
        }
    }
}
