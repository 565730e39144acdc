using System.Text;
using Korvane.Pack.Packing;

namespace Korvane.Pack.Deploy;

/// <summary>
/// The nginx server block for a deploy tree, to be included inside the http block. The version query is
/// answered from the packed package number (one "if" per platform; nothing runs but nginx), every other
/// answer is a static file: the "?v=" token only keeps caches apart and never changes which file is sent.
/// Files under a platform folder are cached for a year except the manifest (and anything named after it,
/// such as its signature) and the CDN probe, which are revalidated on every request.
/// </summary>
public static class NginxConfig
{
    /// <summary>The content types of the files the packer makes; anything else is sent as bytes.</summary>
    public static readonly IReadOnlyList<(string Type, string[] Extensions)> Types =
    [
        ("text/plain", ["txt", "lua"]),
        ("text/html", ["html"]),
        ("application/json", ["json"]),
        ("image/png", ["png"]),
        ("image/jpeg", ["jpg", "jpeg"]),
        ("audio/wav", ["wav"]),
        ("audio/ogg", ["ogg"]),
        ("audio/mpeg", ["mp3"]),
        ("font/ttf", ["ttf", "ttc"]),
        ("font/otf", ["otf"]),
        ("application/octet-stream", ["assetpak"]),
    ];

    public const string LongCache = "public, max-age=31536000, immutable";
    public const string NoCache = "no-cache";

    public static string Render(DeployOptions options, string root, string package)
    {
        ArgumentNullException.ThrowIfNull(options);
        var tls = options.TlsCertificate is not null;
        var listen = options.Listen ?? (tls ? "443" : "80");
        Check("listen address", listen, c => char.IsAsciiLetterOrDigit(c) || c is '.' or ':' or '[' or ']');
        Check("server name", options.ServerName, c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or '*' or ' ');

        var platforms = options.PlatformsOrDefault;
        var sb = new StringBuilder();
        sb.Append("# Korvane update tree, package ").Append(package).Append(", platforms ").AppendJoin(", ", platforms).Append('\n');
        sb.Append("# Written by Korvane.Pack deploy; include it inside nginx's http block. Rewrite it (do not edit it) for a new package.\n");
        sb.Append("server {\n");
        sb.Append("    listen ").Append(listen).Append(tls ? " ssl" : "").Append(";\n");
        sb.Append("    server_name ").Append(options.ServerName).Append(";\n");
        if (tls)
        {
            sb.Append("    ssl_certificate ").Append(Quote(options.TlsCertificate!)).Append(";\n");
            sb.Append("    ssl_certificate_key ").Append(Quote(options.TlsKey!)).Append(";\n");
            sb.Append("    ssl_protocols TLSv1.2 TLSv1.3;\n");
        }
        sb.Append("    root ").Append(Quote(root)).Append(";\n");
        if (options.AccessLog is not null) sb.Append("    access_log ").Append(Quote(options.AccessLog)).Append(";\n");
        sb.Append("""
                server_tokens off;
                autoindex off;
                charset utf-8;
                charset_types text/plain application/json;
                gzip on;
                gzip_vary on;
                gzip_min_length 256;
                gzip_types text/plain application/json;

            """);
        sb.Append("    types {\n");
        foreach (var (type, extensions) in Types) sb.Append("        ").Append(type).Append(' ').AppendJoin(' ', extensions).Append(";\n");
        sb.Append("    }\n");
        sb.Append("    default_type application/octet-stream;\n\n");
        sb.Append("    # the tree is read-only\n");
        sb.Append("    if ($request_method !~ ^(GET|HEAD)$) { return 405; }\n\n");

        sb.Append("    # version query: \"0\" for the served package, \"1\" (update) for any other\n");
        sb.Append("    location = /update/ {\n");
        sb.Append("        default_type text/plain;\n");
        sb.Append("        add_header Cache-Control \"").Append(NoCache).Append("\" always;\n");
        foreach (var p in platforms)
            sb.Append("        if ($arg_version = \"").Append(p).Append(package).Append("\") { return 200 \"0\"; }\n");
        sb.Append("        return 200 \"1\";\n");
        sb.Append("    }\n\n");

        sb.Append("    # the manifest and what is named after it, and the CDN probe, are asked for anew each time\n");
        sb.Append("    location ~ ^/download/[a-z0-9]+/files\\.txt { add_header Cache-Control \"").Append(NoCache).Append("\"; }\n");
        sb.Append("    location = /download/cdn.txt { add_header Cache-Control \"").Append(NoCache).Append("\"; }\n");
        sb.Append("    location /download/ { add_header Cache-Control \"").Append(LongCache).Append("\"; }\n\n");
        sb.Append("    # the CDN origin: the same tree under the CDN's base address\n");
        sb.Append("    location /cdn/ { rewrite ^/cdn/(.*)$ /download/$1 last; }\n\n");
        sb.Append("    location / { return 404; }\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    private static void Check(string what, string value, Func<char, bool> allowed)
    {
        if (value.Length == 0 || !value.All(allowed)) throw new PackException($"{what} \"{value}\" holds characters nginx would read as syntax");
    }

    // file paths go in double quotes; anything nginx would read as syntax or a variable is refused
    private static string Quote(string path)
    {
        if (path.Length == 0 || path.Any(c => char.IsControl(c) || c is '"' or '\'' or '\\' or '$' or ';' or '{' or '}'))
            throw new PackException($"path \"{path}\" holds characters nginx would read as syntax");
        return "\"" + path + "\"";
    }
}
