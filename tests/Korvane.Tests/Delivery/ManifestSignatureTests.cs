/*
 * Checks detached ECDSA P-256 signatures over a manifest and the set of public keys a client
 * accepts. Tests make fresh key pairs, put some of them in a ManifestTrust, sign the manifest
 * bytes and pass both to ManifestSignature.Check, which returns null for success or the reason for
 * refusal. TryAdd reports in the same way. The later tests load keys from files and configuration,
 * where a key that cannot be read must still leave signatures required.
 */
using System.Security.Cryptography;
using System.Text;
using Korvane.Delivery;

namespace Korvane.Tests.Delivery;

public sealed class ManifestSignatureTests
{
    /// <summary>
    /// Shared by the tests, so a test that alters the manifest has to work on a clone.
    /// </summary>
    private static readonly byte[] s_manifest = Encoding.UTF8.GetBytes("lua/Main.lua|0123|" + new string('a', 64) + "\npackage.txt|4567|" + new string('b', 64) + "\n");

    private static ECDsa NewKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// TryAdd returns null when it takes a key, so a key refused during setup fails the test here
    /// and not later with a misleading reason.
    /// </summary>
    private static ManifestTrust Trusting(params ECDsa[] keys)
    {
        var trust = new ManifestTrust();
        foreach (var key in keys) Assert.Null(trust.TryAdd(key.ExportSubjectPublicKeyInfoPem()));
        return trust;
    }

    private static byte[] Sig(byte[] manifest, params ECDsa[] keys) => Encoding.UTF8.GetBytes(ManifestSignature.Sign(manifest, keys));

    [Fact]
    public void A_manifest_signed_by_a_trusted_key_verifies_and_any_change_to_it_does_not()
    {
        using var key = NewKey();
        var trust = Trusting(key);
        var signature = Sig(s_manifest, key);
        Assert.Null(ManifestSignature.Check(s_manifest, signature, trust));

        // Flips the lowest bit of every seventh byte, one at a time: the manifest has 165 bytes,
        // so 24 positions from 0 to 161 are tried, in paths, numbers, hashes and separators alike.
        // The reason must name the key, which shows that the key was found and the signature
        // itself failed.
        for (var i = 0; i < s_manifest.Length; i += 7)
        {
            var tampered = (byte[])s_manifest.Clone();
            tampered[i] ^= 0x01;
            Assert.Equal("the signature of key " + ManifestSignature.KeyId(key) + " does not match the manifest", ManifestSignature.Check(tampered, signature, trust));
        }
        // a manifest with a carriage return added, or a line appended, is a different manifest
        Assert.NotNull(ManifestSignature.Check([.. s_manifest, .. "x|y\n"u8.ToArray()], signature, trust));
    }

    [Fact]
    public void While_a_key_rotates_either_signature_of_a_doubly_signed_manifest_is_enough()
    {
        using var oldKey = NewKey();
        using var newKey = NewKey();
        // The signature file carries one line per key, and Check needs just one line that verifies
        // under a trusted key. Lines of unknown keys therefore do not spoil the result, so clients
        // holding either key accept the same file during the changeover.
        var both = Sig(s_manifest, oldKey, newKey);
        Assert.Null(ManifestSignature.Check(s_manifest, both, Trusting(oldKey)));
        Assert.Null(ManifestSignature.Check(s_manifest, both, Trusting(newKey)));
        // a client that trusts both takes a manifest the new key alone signed
        Assert.Null(ManifestSignature.Check(s_manifest, Sig(s_manifest, newKey), Trusting(oldKey, newKey)));
        // one that trusts only the retired key does not
        Assert.StartsWith("signed only by keys that are not trusted: " + ManifestSignature.KeyId(newKey),
            ManifestSignature.Check(s_manifest, Sig(s_manifest, newKey), Trusting(oldKey)));
    }

    [Theory]
    [InlineData(null, "the manifest has no signature (files.txt.sig)")]
    [InlineData("", "the manifest has no signature (files.txt.sig)")]
    [InlineData("\n\n", "the manifest has no signature (files.txt.sig is empty)")]
    [InlineData("p256 0011223344556677", "files.txt.sig line 1 is not \"p256 <key id> <signature>\"")]
    [InlineData("rsa 0011223344556677 AAAA", "files.txt.sig line 1 is not \"p256 <key id> <signature>\"")]
    [InlineData("\np256 0011223344556677 not*base64", "files.txt.sig line 2 has a signature that is not base64")]
    [InlineData("p256 0011223344556677 AAAA", "signed only by keys that are not trusted: 0011223344556677")]
    public void Signature_files_that_prove_nothing_are_refused_with_the_reason(string? file, string reason)
    {
        using var key = NewKey();
        // The trust holds a real key, so the refusal comes from the signature file and not from an
        // empty key set.
        Assert.Equal(reason, ManifestSignature.Check(s_manifest, file is null ? null : Encoding.UTF8.GetBytes(file), Trusting(key)));
    }

    [Fact]
    public void A_signature_of_the_right_length_from_another_key_under_a_trusted_id_does_not_verify()
    {
        using var trusted = NewKey();
        using var other = NewKey();
        var forged = Sig(s_manifest, other).AsSpan().ToArray();
        // Only the key id in the text is swapped; the signature bytes stay those of the other key.
        // The id merely selects which trusted key to verify with and proves nothing by itself.
        var text = Encoding.UTF8.GetString(forged).Replace(ManifestSignature.KeyId(other), ManifestSignature.KeyId(trusted), StringComparison.Ordinal);
        Assert.Equal("the signature of key " + ManifestSignature.KeyId(trusted) + " does not match the manifest",
            ManifestSignature.Check(s_manifest, Encoding.UTF8.GetBytes(text), Trusting(trusted)));
    }

    [Fact]
    public void Only_public_P256_keys_can_be_trusted()
    {
        using var p256 = NewKey();
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);
        // One trust object takes all the attempts, so the asserts at the end also show that
        // refused keys leave no trace: signatures are not required and the only id is that of the
        // accepted key.
        var trust = new ManifestTrust();
        Assert.Equal("it holds a private key; give the public key (.pub) instead", trust.TryAdd(p256.ExportPkcs8PrivateKeyPem()));
        // This key has the same PEM form as an accepted one and differs only in its curve, hence
        // its own reason.
        Assert.Equal("not a P-256 key", trust.TryAdd(p384.ExportSubjectPublicKeyInfoPem()));
        Assert.StartsWith("not a PEM public key", trust.TryAdd(rsa.ExportSubjectPublicKeyInfoPem()));
        Assert.StartsWith("not a PEM public key", trust.TryAdd("hello"));
        Assert.False(trust.IsRequired);
        Assert.Null(trust.TryAdd(p256.ExportSubjectPublicKeyInfoPem()));
        Assert.Equal([ManifestSignature.KeyId(p256)], trust.KeyIds);
    }

    [Fact]
    public void A_configured_key_that_cannot_be_read_still_requires_signed_content()
    {
        var dir = Directory.CreateTempSubdirectory("korvane-trust-");
        try
        {
            using var key = NewKey();
            File.WriteAllText(Path.Combine(dir.FullName, "team.pub"), key.ExportSubjectPublicKeyInfoPem());
            // The relative name is resolved against the folder given as second argument. The
            // missing file beside it does not stop the good key from loading.
            var trust = ManifestTrust.From(["team.pub"], dir.FullName, [Path.Combine(dir.FullName, "missing.pub")]);
            Assert.Equal([ManifestSignature.KeyId(key)], trust.KeyIds);

            // With no usable key the trust is still required, so even a properly signed manifest
            // is refused. Falling back to unsigned content would let a mistyped path switch the
            // check off. Only a configuration that names no key at all, as in the last assert,
            // leaves it off.
            var none = ManifestTrust.From([], null, [Path.Combine(dir.FullName, "missing.pub")]);
            Assert.True(none.IsRequired);
            Assert.Empty(none.KeyIds);
            Assert.NotNull(ManifestSignature.Check(s_manifest, Sig(s_manifest, key), none));
            Assert.False(ManifestTrust.From([], null, []).IsRequired);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Keys_come_from_the_installation_and_the_player_configuration_as_files_or_inline_and_from_the_command_line()
    {
        var dir = Directory.CreateTempSubdirectory("korvane-trust-");
        try
        {
            using var shipped = NewKey();
            using var player = NewKey();
            using var given = NewKey();
            Directory.CreateDirectory(Path.Combine(dir.FullName, "program", "keys"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "config"));
            File.WriteAllText(Path.Combine(dir.FullName, "program", "keys", "team.pub"), shipped.ExportSubjectPublicKeyInfoPem());
            // The key path is relative to the folder of this servers.conf, not to the working
            // directory. The comment and the WebUrl line must not be taken for keys.
            File.WriteAllText(Path.Combine(dir.FullName, "program", "servers.conf"), "# the team's key\nTrustKey=keys/team.pub\nWebUrl=http://x/\n");
            File.WriteAllText(Path.Combine(dir.FullName, "config", "servers.conf"), ManifestTrust.InlineLine(player) + "\n");
            File.WriteAllText(Path.Combine(dir.FullName, "given.pub"), given.ExportSubjectPublicKeyInfoPem());

            // settings.json is never created: its path only tells where the player's servers.conf
            // lies. The ids come out in the order installation, player, command line.
            var trust = ManifestTrust.FromConfiguration(Path.Combine(dir.FullName, "config", "settings.json"),
                Path.Combine(dir.FullName, "program", "servers.conf"), [Path.Combine(dir.FullName, "given.pub")]);
            Assert.Equal(new[] { shipped, player, given }.Select(ManifestSignature.KeyId), trust.KeyIds);
            Assert.Null(ManifestSignature.Check(s_manifest, Sig(s_manifest, player), trust));

            // Replaces the player's file, and the installation file and command line are left out,
            // so this unreadable inline key is the only one configured.
            File.WriteAllText(Path.Combine(dir.FullName, "config", "servers.conf"), "TrustKey=p256:AAAA\n");
            var broken = ManifestTrust.FromConfiguration(Path.Combine(dir.FullName, "config", "settings.json"), null, []);
            Assert.True(broken.IsRequired);
            Assert.Empty(broken.KeyIds);
        }
        finally { dir.Delete(true); }
    }
}
