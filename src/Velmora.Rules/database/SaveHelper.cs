using System.Security.Cryptography;
using Newtonsoft.Json;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Reads and writes protected files: the payload (AES ciphertext of the UTF-8 JSON, or the JSON itself with
/// encryption off) followed by a 20-byte HMAC-SHA1 of the payload. The tag is checked before anything is decrypted.
/// </summary>
public static class SaveHelper
{
    public const int HMAC_LENGTH = EncryptionService.HmacLength;

    /// <summary>Serializes <paramref name="obj"/> (compact, with <paramref name="enumConverter"/>) and writes it protected and crash-safe.</summary>
    public static void Save(object obj, string path, EncryptionService encryptionService, JsonConverter? enumConverter)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(encryptionService);
        var settings = new JsonSerializerSettings { Formatting = Formatting.None, TypeNameHandling = TypeNameHandling.None };
        if (enumConverter != null) settings.Converters.Add(enumConverter);
        DurableFile.Replace(path, Protect(JsonConvert.SerializeObject(obj, settings), encryptionService));
    }

    /// <summary>The file content for <paramref name="json"/>: payload then tag.</summary>
    public static byte[] Protect(string json, EncryptionService encryptionService)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(encryptionService);
        var payload = encryptionService.EncryptString(json);
        var tag = encryptionService.GetHmac(payload);
        var file = new byte[payload.Length + HMAC_LENGTH];
        payload.CopyTo(file, 0);
        tag.CopyTo(file, payload.Length);
        return file;
    }

    /// <summary>True when <paramref name="content"/> is long enough and its tag matches its payload.</summary>
    public static bool Verify(ReadOnlySpan<byte> content, EncryptionService encryptionService)
    {
        ArgumentNullException.ThrowIfNull(encryptionService);
        if (content.Length < HMAC_LENGTH) return false;
        var payload = content[..^HMAC_LENGTH];
        return CryptographicOperations.FixedTimeEquals(encryptionService.GetHmac(payload), content[^HMAC_LENGTH..]);
    }

    /// <summary>Reads a protected file; null (with one error line naming the file) when it fails its tag or cannot be read.</summary>
    public static T? Load<T>(string path, EncryptionService encryptionService) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(encryptionService);
        try
        {
            byte[] content = File.ReadAllBytes(path);
            if (content.Length < HMAC_LENGTH) throw new InvalidDataException("shorter than its tag");
            var payload = content.AsSpan(0, content.Length - HMAC_LENGTH).ToArray();
            var tag = content.AsSpan(content.Length - HMAC_LENGTH);
            if (!CryptographicOperations.FixedTimeEquals(encryptionService.GetHmac(payload), tag))
            {
                Log.Error("File {0} verification failed", path);
                return null;
            }
            var json = encryptionService.DecryptString(payload);
            return JsonConvert.DeserializeObject<T>(json, RecordJson.SaveFile)
                ?? throw new InvalidDataException("empty document");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                      or CryptographicException or JsonException or ArgumentException or FormatException)
        {
            Log.Error("File {0} corrupted", path);
            return null;
        }
    }
}
