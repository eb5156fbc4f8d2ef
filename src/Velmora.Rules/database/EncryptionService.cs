using System.Security.Cryptography;
using System.Text;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Encrypts and authenticates the save files: AES-CBC with PKCS#7 and an HMAC-SHA1 tag. The key derives from the
/// configured password, the IV from the device identifier, both with PBKDF2-SHA1 (1000 iterations); the HMAC key
/// is the AES key. Lives on the first scene and must exist before the database is created.
/// </summary>
public sealed class EncryptionService : Behaviour
{
    public const int Iterations = 1000;
    public const int HmacLength = 20;

    // Kept in the current service scope, so one scope reset forgets it with every other service.
    private static EncryptionService? instance { get => ServiceScope.Current.Find<EncryptionService>(); set => ServiceScope.Current.Set(value); }

    private readonly object gate = new();
    private Aes? aes;
    private byte[] key = [];
    private byte[] iv = [];
    private bool useEncryption = true;

    public static EncryptionService? Instance
    {
        get
        {
            if (instance == null)
            {
                instance = SceneManager.FindObjectOfType<EncryptionService>();
                if (instance == null) Log.Error("Can not find EncryptionService instance");
            }
            return instance;
        }
    }

    public bool UseEncryption => useEncryption;

    public bool IsInitialized => aes != null;

    /// <summary>Runs once on creation: reads the save settings and derives the key and IV.</summary>
    protected override void Awake()
    {
        if (!IsInitialized) Configure(SaveSettings.Load(), AppInfo.DeviceUniqueIdentifier);
        instance = this;
    }

    /// <summary>Clears the process-wide instance when this one goes away.</summary>
    protected override void OnDisable()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Registers this component as the process-wide instance (for hosts without a scene, and tests).</summary>
    public void Register() => instance = this;

    /// <summary>Derives the key from the password and the IV from the device identifier, then <see cref="Init"/>.</summary>
    public void Configure(SaveSettings settings, string deviceUniqueIdentifier)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(deviceUniqueIdentifier);
        settings.Validate();
        useEncryption = settings.useEncryption;
        var derivedKey = Derive(settings.password, settings.passwordSalt, settings.keySize);
        var derivedIv = Derive(deviceUniqueIdentifier, settings.uidSalt, settings.ivSize);
        Init(derivedKey, derivedIv);
    }

    public static byte[] Derive(string secret, string salt, int size) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(salt), Iterations, HashAlgorithmName.SHA1, size);

    /// <summary>AES with this key and IV; the HMAC-SHA1 key is the same key.</summary>
    public void Init(byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        var cipher = Aes.Create();
        cipher.Key = key;
        lock (gate)
        {
            aes?.Dispose();
            aes = cipher;
            this.key = (byte[])key.Clone();
            this.iv = (byte[])iv.Clone();
        }
    }

    public byte[] EncryptString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var plain = Encoding.UTF8.GetBytes(text);
        if (!useEncryption) return plain;
        lock (gate) return Cipher().EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    /// <summary>Throws <see cref="CryptographicException"/> on a bad padding; callers check the tag first.</summary>
    public string DecryptString(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!useEncryption) return Encoding.UTF8.GetString(bytes);
        byte[] plain;
        lock (gate) plain = Cipher().DecryptCbc(bytes, iv, PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain);
    }

    public byte[] GetHmac(byte[] bytes) => GetHmac(bytes.AsSpan());

    public byte[] GetHmac(ReadOnlySpan<byte> bytes)
    {
        byte[] k;
        lock (gate) { Cipher(); k = key; }
        return HMACSHA1.HashData(k, bytes);
    }

    /// <summary>The payload of <paramref name="plain"/> into <paramref name="destination"/> (at least <see cref="PayloadLength"/> bytes); its length.</summary>
    internal int EncryptInto(ReadOnlySpan<byte> plain, Span<byte> destination)
    {
        if (!useEncryption)
        {
            plain.CopyTo(destination);
            return plain.Length;
        }
        lock (gate) return Cipher().EncryptCbc(plain, iv, destination, PaddingMode.PKCS7);
    }

    /// <summary>Upper bound of the payload length for a plain text of <paramref name="plainLength"/> bytes.</summary>
    internal static int PayloadLength(int plainLength) => (plainLength / 16 + 1) * 16;

    /// <summary>The tag of <paramref name="payload"/> into <paramref name="destination"/> (20 bytes).</summary>
    internal void HmacInto(ReadOnlySpan<byte> payload, Span<byte> destination)
    {
        byte[] k;
        lock (gate) { Cipher(); k = key; }
        HMACSHA1.HashData(k, payload, destination);
    }

    /// <summary>Decrypts with another IV (a save written on another device); throws on a bad padding.</summary>
    internal byte[] DecryptWithIv(ReadOnlySpan<byte> payload, byte[] otherIv)
    {
        if (!useEncryption) return payload.ToArray();
        lock (gate) return Cipher().DecryptCbc(payload, otherIv, PaddingMode.PKCS7);
    }

    internal byte[] DecryptBytes(ReadOnlySpan<byte> payload)
    {
        if (!useEncryption) return payload.ToArray();
        lock (gate) return Cipher().DecryptCbc(payload, iv, PaddingMode.PKCS7);
    }

    private Aes Cipher() => aes ?? throw new InvalidOperationException("EncryptionService is not initialised");
}
