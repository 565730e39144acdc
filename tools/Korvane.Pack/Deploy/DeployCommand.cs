/*
 * Runs the deploy step from the command line: Run sorts the arguments into options and two folder
 * names, hands them to DeployTree.Write and turns the outcome into an exit code. Parsing ends
 * before the write begins, so a refused command line leaves the disk untouched. The code is 0 on
 * success, 1 when the deploy itself fails and 2 when the arguments are wrong; only 2 comes with
 * the usage text.
 */
using Korvane.Pack.Packing;

namespace Korvane.Pack.Deploy;

/// <summary>"Korvane.Pack deploy PACKED TARGET [options]": writes the static update tree and its nginx server block.</summary>
public static class DeployCommand
{
    public const string Usage =
        "usage: Korvane.Pack deploy <packed-folder> <deploy-folder> [options]\n" +
        "  --platform NAME       serve the content as this platform folder (repeatable; default windows)\n" +
        "  --listen ADDRESS      nginx listen address (default 80, or 443 with --tls-cert)\n" +
        "  --server-name NAME    nginx server_name (default _)\n" +
        "  --root DIR            where www/ will live on the serving machine (default: where it is written)\n" +
        "  --tls-cert FILE       certificate chain (PEM): serve HTTPS\n" +
        "  --tls-key FILE        the certificate's key (PEM)\n" +
        "  --access-log FILE     an access log of this server's own";

    /// <summary>
    /// The word "deploy" must already be gone from args, since exactly two plain arguments are
    /// accepted.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var options = new DeployOptions();
        var positional = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            // Moves i onto the option's value, so the loop's own step then passes it: with
            // --listen at 2, i becomes 3 and the next turn reads 4. At the end of args i stays
            // put, so the message names the option.
            string Value() => i + 1 < args.Count ? args[++i] : throw new PackException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--platform": options.Platforms.Add(Value()); break;
                    case "--listen": options.Listen = Value(); break;
                    case "--server-name": options.ServerName = Value(); break;
                    case "--root": options.Root = Path.GetFullPath(Value()); break;
                    case "--tls-cert": options.TlsCertificate = Path.GetFullPath(Value()); break;
                    case "--tls-key": options.TlsKey = Path.GetFullPath(Value()); break;
                    case "--access-log": options.AccessLog = Path.GetFullPath(Value()); break;
                    default:
                        // Keeps a mistyped option from being counted as one of the two folders.
                        if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new PackException($"unknown option {args[i]}");
                        positional.Add(args[i]);
                        break;
                }
            }
            catch (PackException e)
            {
                errors.WriteLine(e.Message);
                errors.WriteLine(Usage);
                return 2;
            }
        }
        if (positional.Count != 2)
        {
            errors.WriteLine(Usage);
            return 2;
        }
        try
        {
            var result = DeployTree.Write(positional[0], positional[1], options);
            output.WriteLine($"deploy tree for package {result.Package} in {result.Www}; nginx server block {result.NginxConfig}");
            return 0;
        }
        catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
        {
            // Reached for refused input and for disk failures; other exception types go on to the
            // caller.
            errors.WriteLine("deploy error: " + e.Message);
            return 1;
        }
    }
}
