/*
 * Runs the keygen, pack and sign commands through Program.Main and checks the signatures they
 * leave next to files.txt. NewKey makes a key pair in a folder of its own, Trusting turns the
 * public halves into a trust set, and Check asks ManifestSignature whether the folder's manifest
 * is signed by one of them. A key must be made with NewKey before Trusting can read its public
 * half. The tests share a ContentFixture that supplies the content and output paths and is
 * disposed after each case.
 */
using System.Security.Cryptography;
using Korvane.Delivery;
using Korvane.Pack.Signing;
using static Korvane.Pack.Tests.ContentFixture;

namespace Korvane.Pack.Tests.Signing;

/// <summary>Keys made with keygen, manifests signed by the packer and by the sign command, checked as the client checks them.</summary>
public sealed class SigningTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public SigningTests() =>
        _content.Write("templates/ui/loadingwin/loadingwinPanel.json", Node("loadingwinPanel", Image("common/btn")));

    public void Dispose() => _content.Dispose();

    private string Keys(string name) => _content.Out("keys-" + name);

    /// <summary>
    /// Returns the path of the private half, ready to pass to the command line. The exit code is
    /// asserted here so that a failed keygen shows up at its cause.
    /// </summary>
    private string NewKey(string name)
    {
        Assert.Equal(0, Program.Main(["keygen", Keys(name)]));
        return Path.Combine(Keys(name), SigningKeys.PrivateName);
    }

    private ManifestTrust Trusting(params string[] names)
    {
        // The count check guards the tests themselves: a public key that failed to load would
        // otherwise make a later rejection look like the expected result.
        var trust = ManifestTrust.From(names.Select(n => Path.Combine(Keys(n), SigningKeys.PublicName)), null, []);
        Assert.Equal(names.Length, trust.KeyIds.Count);
        return trust;
    }

    /// <summary>
    /// Null means the signature is accepted, and any text is the reason it is not. A missing
    /// signature file is passed on as null rather than throwing here.
    /// </summary>
    private static string? Check(string folder, ManifestTrust trust)
    {
        var signature = Path.Combine(folder, ManifestSignature.FileName);
        return ManifestSignature.Check(File.ReadAllBytes(Path.Combine(folder, "files.txt")),
            File.Exists(signature) ? File.ReadAllBytes(signature) : null, trust);
    }

    [Fact]
    public void Keygen_writes_a_pair_whose_private_half_only_its_owner_reads_and_never_replaces_one()
    {
        var key = NewKey("team");
        var pem = File.ReadAllText(key);
        Assert.Contains("PRIVATE KEY", pem, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.DoesNotContain("PRIVATE", File.ReadAllText(Path.Combine(Keys("team"), SigningKeys.PublicName)), StringComparison.Ordinal);
        // Called for its assertion alone: the public file must load as one usable key.
        Trusting("team");

        // The second keygen for the same folder must fail with 1 and leave the private key's text
        // as it was. Replacing it would orphan the signatures already made with it.
        Assert.Equal(1, Program.Main(["keygen", Keys("team")]));
        Assert.Equal(pem, File.ReadAllText(key));
    }

    [Fact]
    public void A_pack_with_a_key_signs_its_manifest_keeps_an_unchanged_signature_and_signs_again_after_a_change()
    {
        var key = NewKey("team");
        var output = _content.Out("out");
        Assert.Equal(0, Program.Main([_content.Content, output, "--key", key]));
        var trust = Trusting("team");
        Assert.Null(Check(output, trust));
        var signature = File.ReadAllBytes(Path.Combine(output, ManifestSignature.FileName));

        // ECDSA signatures differ on every signing: an unchanged pack must not rewrite the file
        Assert.Equal(0, Program.Main([_content.Content, output, "--key", key]));
        Assert.Equal(signature, File.ReadAllBytes(Path.Combine(output, ManifestSignature.FileName)));

        // New content changes the manifest, so the kept signature would no longer fit. A null from
        // Check shows that it was made anew.
        _content.Write("lua/Main.lua", "print('changed')\n");
        Assert.Equal(0, Program.Main([_content.Content, output, "--key", key]));
        Assert.Null(Check(output, trust));

        // packed without a key, the folder carries no signature that no longer fits it
        _content.Write("lua/Main.lua", "print('again')\n");
        Assert.Equal(0, Program.Main([_content.Content, output]));
        Assert.False(File.Exists(Path.Combine(output, ManifestSignature.FileName)));
    }

    [Fact]
    public void Sign_writes_the_signature_of_an_edited_manifest_by_each_key_given_for_a_rotation()
    {
        var oldKey = NewKey("old");
        var newKey = NewKey("new");
        var output = _content.Out("out");
        Assert.Equal(0, Program.Main([_content.Content, output, "--key", oldKey]));
        var manifest = Path.Combine(output, "files.txt");
        // A hand-made entry changes the manifest's bytes after signing, which is enough for the
        // old signature to be rejected.
        File.AppendAllText(manifest, "lua/Extra.lua|00|" + new string('0', 64) + "\n");
        Assert.NotNull(Check(output, Trusting("old")));

        // During a rotation both keys sign, so a client trusting just the old key and one trusting
        // just the new key each accept the manifest.
        Assert.Equal(0, Program.Main(["sign", manifest, oldKey, newKey]));
        Assert.Null(Check(output, Trusting("old")));
        Assert.Null(Check(output, Trusting("new")));

        // Signing again replaces the earlier set instead of adding to it. One trusted signer is
        // enough for a client with both keys, while a client with the old key alone now rejects
        // the file.
        Assert.Equal(0, Program.Main(["sign", manifest, newKey]));
        Assert.Null(Check(output, Trusting("old", "new")));
        Assert.StartsWith("signed only by keys that are not trusted", Check(output, Trusting("old")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The exit code tells the two kinds of mistake apart: 1 for a key that cannot be used, 2 for a
    /// command line without a key.
    /// </summary>
    [Theory]
    [InlineData("public key", 1)]
    [InlineData("missing key", 1)]
    [InlineData("P-384 key", 1)]
    [InlineData("no key named", 2)]
    public void Sign_refuses_what_is_not_a_P256_private_key_and_leaves_the_signature_as_it_was(string given, int exit)
    {
        var key = NewKey("team");
        var output = _content.Out("out");
        Assert.Equal(0, Program.Main([_content.Content, output, "--key", key]));
        var signature = File.ReadAllBytes(Path.Combine(output, ManifestSignature.FileName));
        var p384 = Path.Combine(Keys("team"), "p384.pem");
        // This is a well-formed private key in PKCS#8 form, so its curve is the one thing left to
        // refuse.
        using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP384)) File.WriteAllText(p384, other.ExportPkcs8PrivateKeyPem());
        string[] args = given switch
        {
            "public key" => ["sign", Path.Combine(output, "files.txt"), Path.Combine(Keys("team"), SigningKeys.PublicName)],
            "missing key" => ["sign", Path.Combine(output, "files.txt"), Path.Combine(Keys("team"), "none.pem")],
            "P-384 key" => ["sign", Path.Combine(output, "files.txt"), p384],
            _ => ["sign", Path.Combine(output, "files.txt")],
        };
        Assert.Equal(exit, Program.Main(args));
        // A valid signature is in place before the refused call, so equal bytes show that the
        // failure neither removed nor rewrote it.
        Assert.Equal(signature, File.ReadAllBytes(Path.Combine(output, ManifestSignature.FileName)));
    }
}
