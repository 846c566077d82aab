using System.Security.Cryptography;

namespace Engine.Content;

/// <summary>ECDSA P-256 signatures over catalog bytes, and the hex SHA-256 used by the update check.</summary>
public static class CatalogSignature
{
    /// <summary>Signs the bytes with a PEM private key (PKCS#8 or EC); returns the base64 DER signature text.</summary>
    public static string Sign(ReadOnlySpan<byte> data, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        if (key.KeySize != 256) throw new ContentException($"the signing key is {key.KeySize} bits; a P-256 key is required");
        byte[] sig = key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        return Convert.ToBase64String(sig);
    }

    /// <summary>True when the base64 signature over the bytes verifies with the base64 SubjectPublicKeyInfo key.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, string signatureBase64, string publicKeyBase64, out string why)
    {
        why = null;
        if (string.IsNullOrWhiteSpace(publicKeyBase64)) { why = "no content signing public key is configured"; return false; }
        byte[] sig, spki;
        try
        {
            sig = Convert.FromBase64String((signatureBase64 ?? "").Trim());
            spki = Convert.FromBase64String(publicKeyBase64.Trim());
        }
        catch (FormatException) { why = "signature or public key is not base64"; return false; }
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(spki, out _);
            if (key.KeySize != 256) { why = "the public key is not a P-256 key"; return false; }
            if (key.VerifyData(data, sig, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence)) return true;
            why = "signature does not match";
            return false;
        }
        catch (CryptographicException e) { why = "signature check failed: " + e.Message; return false; }
    }

    /// <summary>The base64 SubjectPublicKeyInfo of a PEM private key (what the host settings carry).</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Lower-case hex SHA-256 of the bytes.</summary>
    public static string HashHex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));
}
