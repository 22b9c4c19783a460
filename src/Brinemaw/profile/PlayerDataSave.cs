using System.Security.Cryptography;
using System.Text;

namespace Brinemaw.Profile;

/// <summary>A stored file that could not be decoded (Base64, cipher padding, UTF-8 or JSON).</summary>
public sealed class SaveFileCorruptException(string path, string reason, Exception? inner = null)
    : IOException($"{path} cannot be decoded: {reason}", inner)
{
    public string FilePath { get; } = path;

    /// <summary>What is wrong with the file, without its path.</summary>
    public string Reason { get; } = reason;
}

/// <summary>
/// The enciphered file store: each file holds the JSON of one object, AES-256-ECB/PKCS#7 enciphered and
/// Base64-encoded. Every write goes to a temporary file first and then replaces the old one, so a crash
/// mid-save leaves either the old or the new file, never a broken one.
/// </summary>
public static class PlayerDataSave
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public const string TempSuffix = ".tmp";

    public static bool IsFileExists(string fileName) => File.Exists(fileName);

    public static bool IsDirectoryExists(string fileName) => Directory.Exists(fileName);

    public static void CreateDirectory(string fileName)
    {
        // The empty data path is the working directory, which always exists.
        if (fileName.Length > 0 && !Directory.Exists(fileName)) Directory.CreateDirectory(fileName);
    }

    /// <summary>Writes the text unchanged (no enciphering), replacing any old file.</summary>
    public static void CreateFile(string fileName, string content) => WriteAtomically(fileName, content);

    public static void SetData(string fileName, object pObject) => SetData(fileName, pObject, Key);

    internal static void SetData(string fileName, object pObject, string key) =>
        WriteAtomically(fileName, RijndaelEncrypt(SerializeObject(pObject), key));

    public static T GetData<T>(string fileName) => (T)GetData(fileName, typeof(T));

    /// <summary>Reads, deciphers and parses a stored file; a file that cannot be decoded throws <see cref="SaveFileCorruptException"/>.</summary>
    public static object GetData(string fileName, Type pType) => GetData(fileName, pType, Key);

    internal static object GetData(string fileName, Type pType, string key)
    {
        byte[] bytes = File.ReadAllBytes(fileName);
        string content, json;
        // Bytes that are not UTF-8 text are damage like any other, not a failure to read the file.
        // A byte-order mark that an editor added is skipped, as a text reader would.
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        try { content = Utf8NoBom.GetString(bytes, start, bytes.Length - start); }
        catch (DecoderFallbackException e)
        {
            throw new SaveFileCorruptException(fileName, $"byte {e.Index} is not UTF-8 text", e);
        }
        try { json = RijndaelDecrypt(content, key); }
        catch (Exception e) when (e is FormatException or CryptographicException or DecoderFallbackException)
        {
            throw new SaveFileCorruptException(fileName, e.Message, e);
        }
        try { return DeserializeObject(json, pType); }
        catch (FormatException e) { throw new SaveFileCorruptException(fileName, e.Message, e); }
    }

    public static string SerializeObject(object pObject) => ProfileJson.Serialize(pObject);

    public static object DeserializeObject(string pString, Type pType) => ProfileJson.Deserialize(pString, pType);

    public static string RijndaelEncrypt(string pString, string pKey)
    {
        using var aes = CreateCipher(pKey);
        return Convert.ToBase64String(aes.EncryptEcb(Utf8NoBom.GetBytes(pString), PaddingMode.PKCS7));
    }

    public static string RijndaelDecrypt(string pString, string pKey)
    {
        byte[] cipher = Convert.FromBase64String(pString);
        using var aes = CreateCipher(pKey);
        return Utf8NoBom.GetString(aes.DecryptEcb(cipher, PaddingMode.PKCS7));
    }

    private static Aes CreateCipher(string keyString)
    {
        byte[] key = Encoding.UTF8.GetBytes(keyString);
        if (key.Length != 32)
            throw new InvalidOperationException($"the save-file key must be 32 ASCII characters (256 bits), got {key.Length} bytes");
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }

    private static string Key
    {
        get
        {
            string key = BuildSettings.SaveFileKey;
            if (key.Length != 32)
                throw new InvalidOperationException("the save-file key build setting (BrinemawSaveFileKey) is missing or not 32 characters");
            return key;
        }
    }

    /// <summary>Writes UTF-8 without BOM to "name.tmp", flushes it to disk and moves it over the old file.</summary>
    public static void WriteAtomically(string fileName, string content) => WriteAtomically(fileName, content, beforeReplace: null);

    /// <param name="beforeReplace">Runs between the temporary write and the replace (tests use it to crash there).</param>
    internal static void WriteAtomically(string fileName, string content, Action? beforeReplace)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(fileName));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = fileName + TempSuffix;
        bool created = false;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                created = true;
                byte[] bytes = Utf8NoBom.GetBytes(content);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            File.Move(temp, fileName, overwrite: true);
        }
        catch when (created)
        {
            // A full disk leaves an empty or cut temporary file; the old file is still whole, so the
            // temporary one goes.
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Moves an undecodable file aside as "name.corrupt-yyyyMMdd-HHmmss" (a counter added on a clash) so the
    /// player's data is kept for support; returns the new path.
    /// </summary>
    public static string MoveAside(string fileName, DateTime now)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{fileName}.corrupt-{stamp}";
        for (int i = 2; File.Exists(target); i++) target = $"{fileName}.corrupt-{stamp}-{i}";
        File.Move(fileName, target);
        return target;
    }
}
