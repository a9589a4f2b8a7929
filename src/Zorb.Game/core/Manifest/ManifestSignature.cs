using System.Security.Cryptography;
using System.Text;

namespace Zorb.Game;

/// <summary>
/// The publisher's detached signature over a content manifest: "Project.manifest.sig" beside the
/// manifest holds, as Base64 text, an ECDSA P-256 / SHA-256 signature (IEEE P1363 form) over the
/// manifest's exact bytes. The app carries only the public key (<see cref="ZorbConfig.manifestPublicKey"/>,
/// Base64 SubjectPublicKeyInfo); the private key stays with the content build.
/// </summary>
public static class ManifestSignature
{
    public const string FileName = ProjectManifest.FileName + ".sig";
    /// <summary>A signature file is a short Base64 line; anything longer is not one.</summary>
    public const int MaxSignatureChars = 512;

    /// <summary>Whether <paramref name="signatureText"/> is a valid signature of <paramref name="manifestBytes"/> under the key.</summary>
    public static bool Verify(byte[] manifestBytes, string? signatureText, string? publicKeyBase64)
    {
        if (string.IsNullOrWhiteSpace(signatureText) || signatureText.Length > MaxSignatureChars || string.IsNullOrWhiteSpace(publicKeyBase64)) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64.Trim()), out _);
            if (key.KeySize != 256) return false;
            return key.VerifyData(manifestBytes, Convert.FromBase64String(signatureText.Trim()), HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The signature text of the manifest bytes; for the content build and tests, never the app.</summary>
    public static string Sign(byte[] manifestBytes, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(manifestBytes, HashAlgorithmName.SHA256));

    /// <summary>The MD5 of the bytes as 32 lower-case hexadecimal digits, the manifest's digest form.</summary>
    public static string Md5Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    internal static string ReadSignature(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length > MaxSignatureChars) return "";
        return File.ReadAllText(path, Encoding.ASCII);
    }
}
