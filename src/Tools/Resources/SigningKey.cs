/*
 * Loads a PEM file into a key pair: the build signs the list with the private text and checks an
 * existing signature against the public text derived from it.
 */
using System.Security.Cryptography;

namespace Tools;

/// <summary>The private key that signs the resource list, checked before the build touches the tree.</summary>
internal sealed record SigningKey(string PrivateKeyPem, string PublicKeyPem)
{
    public static SigningKey Load(string file)
    {
        if (!File.Exists(file))
            throw new ResourceBuildException($"signing key file not found: {file}");
        string pem = File.ReadAllText(file);
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(pem);
            // A PEM with only a public key imports without error, so exporting the private part is
            // what rejects it.
            var parameters = key.ExportParameters(includePrivateParameters: true);
            if (parameters.Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new ResourceBuildException($"signing key {file} is not on the P-256 curve");
            return new SigningKey(pem, key.ExportSubjectPublicKeyInfoPem());
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            // ImportFromPem reports missing or ambiguous key text as ArgumentException; the curve
            // error above matches neither type and passes through unwrapped.
            throw new ResourceBuildException($"signing key {file} holds no ECDSA P-256 private key in PEM: {e.Message}");
        }
    }
}
