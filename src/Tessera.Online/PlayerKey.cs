using System.Security.Cryptography;

namespace Tessera.Online;

/// <summary>
/// A player's signing key: ECDSA on P-256 with SHA-256, signatures in the fixed 64-byte form (r then s). The
/// public half travels as SubjectPublicKeyInfo, the private half (kept by the game only) as PKCS#8.
/// </summary>
public sealed class PlayerKey : IDisposable
{
    private readonly ECDsa _key;

    private PlayerKey(ECDsa key) => _key = key;

    public static PlayerKey Create() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>The key kept by the game; throws <see cref="CryptographicException"/> for bytes that are not a P-256 private key.</summary>
    public static PlayerKey FromPrivate(ReadOnlySpan<byte> pkcs8)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(pkcs8, out _);
            if (key.KeySize != 256)
            {
                throw new CryptographicException("the key is not on P-256");
            }

            return new PlayerKey(key);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    public byte[] PrivateBytes() => _key.ExportPkcs8PrivateKey();

    public string PublicKey() => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    public string Sign(byte[] text) =>
        Convert.ToBase64String(_key.SignData(text, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>Whether <paramref name="signature"/> (base64) is this public key's over <paramref name="text"/>; false for anything malformed.</summary>
    public static bool Verifies(byte[] publicKeyInfo, byte[] text, string signature)
    {
        ArgumentNullException.ThrowIfNull(publicKeyInfo);
        ArgumentNullException.ThrowIfNull(text);
        var bytes = new byte[64];
        if (signature is null || !Convert.TryFromBase64String(signature, bytes, out var length) || length != 64)
        {
            return false;
        }

        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(publicKeyInfo, out _);
        }
        catch (CryptographicException)
        {
            return false;
        }

        return key.KeySize == 256 && key.VerifyData(text, bytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>The SubjectPublicKeyInfo of a P-256 public key given in base64; null when it is not one.</summary>
    public static byte[]? ReadPublicKey(string? base64)
    {
        if (string.IsNullOrEmpty(base64) || base64.Length > 512)
        {
            return null;
        }

        var bytes = new byte[base64.Length];
        if (!Convert.TryFromBase64String(base64, bytes, out var length))
        {
            return null;
        }

        var info = bytes.AsSpan(0, length).ToArray();
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(info, out var read);
            return read == info.Length && key.KeySize == 256 ? info : null;
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    public void Dispose() => _key.Dispose();
}
