using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// A small file beside the saves that tells whether a pass phrase is the one they were written with, so a
/// mistyped phrase is not taken for damaged files. It holds a random salt and an HMAC-SHA256 of a fixed
/// label keyed with PBKDF2-SHA256 of the phrase: checking a guess costs more than trying it on a save file
/// (whose own key derivation is far cheaper), so the file tells nothing of the phrase the saves do not.
/// </summary>
public static class SaveKeyCheck
{
    public const string FileName = "save-key-check.json";

    private const string Kdf = "PBKDF2-HMAC-SHA256";
    private const int Iterations = 60_000;
    private const int MaxIterations = 5_000_000;
    private static readonly byte[] Label = Encoding.UTF8.GetBytes("Comet Menagerie save key check 1");

    /// <summary>A new check file's bytes for <paramref name="passPhrase"/> (fresh salt).</summary>
    public static byte[] Create(string passPhrase)
    {
        var salt = RandomNumberGenerator.GetBytes(32);
        var root = new JsonObject
        {
            ["kdf"] = Kdf,
            ["iterations"] = Iterations,
            ["salt"] = Convert.ToBase64String(salt),
            ["check"] = Convert.ToBase64String(Tag(passPhrase, salt, Iterations)),
        };
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>True or false: the phrase is or is not the one of the file. Null: the file is not a check file.</summary>
    public static bool? Matches(byte[] file, string passPhrase)
    {
        try
        {
            if (JsonNode.Parse(file) is not JsonObject root) return null;
            if (root["kdf"]?.GetValue<string>() != Kdf) return null;
            int iterations = root["iterations"]?.GetValue<int>() ?? 0;
            if (iterations < 1 || iterations > MaxIterations) return null;
            var salt = Convert.FromBase64String(root["salt"]?.GetValue<string>() ?? "");
            var check = Convert.FromBase64String(root["check"]?.GetValue<string>() ?? "");
            if (salt.Length < 16 || check.Length != 32) return null;
            return CryptographicOperations.FixedTimeEquals(Tag(passPhrase, salt, iterations), check);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    private static byte[] Tag(string passPhrase, byte[] salt, int iterations)
    {
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, iterations, HashAlgorithmName.SHA256, 32);
        return HMACSHA256.HashData(key, Label);
    }
}
