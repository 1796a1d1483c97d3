using System.Security.Cryptography;

namespace Shell;

/// <summary>
/// Signs and checks the resource list, so an update runs only code that the game's maker built:
/// ECDSA over P-256 with SHA-256, the signature in the fixed-size (r, s) form, keys in PEM.
/// </summary>
public static class ResourceSignature
{
    public const string SignatureFileName = "files.txt.sig";

    /// <summary>A new key pair: the private key as PKCS#8 PEM (keep it out of the repository) and the public key as PEM.</summary>
    public static (string privateKeyPem, string publicKeyPem) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    public static byte[] Sign(byte[] list, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        if (key.KeySize != 256)
            throw new CryptographicException("The signing key must be an ECDSA P-256 key");
        return key.SignData(list, HashAlgorithmName.SHA256);
    }

    /// <summary>True when <paramref name="signature"/> is a valid signature of <paramref name="list"/> by the public key.</summary>
    public static bool Verify(byte[] list, byte[] signature, string publicKeyPem)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            return key.KeySize == 256 && key.VerifyData(list, signature, HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return false;
        }
    }
}
