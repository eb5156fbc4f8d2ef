/*
 * Moves a set of save documents from one device identifier to another in two phases, entered
 * through Run. The first phase reads and checks each copy through Check and holds the re-encrypted
 * bytes from Protect in memory. The second phase, reached only when the first had no refusal,
 * creates folders, moves old files aside and writes. Only the IV depends on the device, so the
 * current service's key serves for both the old and the new content.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Velmora.Engine;

namespace Tessary.Narrel;

/// <summary>
/// Brings a save folder written on another device (or before an OS reinstall: another device identifier) over to
/// this one: every copy is checked with the old device's IV, then all are written again with this device's. Any
/// copy that does not check out stops it before anything is written. Save files already in the data folder are
/// moved aside first, never overwritten.
/// </summary>
public static class SaveRekey
{
    /// <summary>
    /// Succeeded stays false unless Run reaches its end; on a refusal the last line holds the
    /// reason. Faults thrown by the file system calls are not turned into lines but leave Run as
    /// exceptions.
    /// </summary>
    public sealed class Report
    {
        public bool Succeeded { get; internal set; }
        public List<string> Lines { get; } = new();
    }

    /// <summary>
    /// Kind must equal what DatabaseService.KindOf returns for the document, and Type is what its
    /// JSON must deserialize to.
    /// </summary>
    private static readonly (string File, string Kind, Type Type)[] Files =
    [
        (DatabaseService.PlayerFileName, "Player", typeof(Player)),
        (DatabaseService.InventoryFileName, "Inventory", typeof(Inventory)),
        (DatabaseService.StateFileName, "State", typeof(State)),
        (DatabaseService.VersionFileName, "Version", typeof(Version)),
        (DatabaseService.MetadataFileName, "Metadata", typeof(Metadata)),
        (DatabaseService.StorageFileName, "StorageContainer", typeof(StorageContainer)),
    ];

    /// <summary>
    /// Throws on invalid bytes instead of substituting characters. In CBC a wrong IV garbles only
    /// the first 16-byte block, so for longer payloads the padding still checks out and the text
    /// has to reveal the wrong device id.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false, true);

    public static Report Run(ISaveFileSystem fs, string sourceFolder, string dataFolder, EncryptionService current, SaveSettings settings, string oldDeviceId)
    {
        ArgumentNullException.ThrowIfNull(fs);
        ArgumentNullException.ThrowIfNull(current);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(oldDeviceId);
        var report = new Report();
        // The settings must carry the uidSalt and ivSize the old device used, or the derived IV
        // will not match.
        var oldIv = EncryptionService.Derive(oldDeviceId, settings.uidSalt, settings.ivSize);
        var rekeyed = new List<(string Name, byte[] Content)>();
        foreach (var (file, kind, type) in Files)
        {
            bool required = kind is "Player" or "Inventory" or "State" or "Version";
            bool any = false;
            // Either the plain name or the "_" copy satisfies a required document, but each one
            // that exists must pass the check.
            foreach (var name in new[] { file, "_" + file })
            {
                string path = sourceFolder + "/" + name;
                var content = fs.ReadAll(path);
                if (content == null) continue;
                var plain = Check(content, kind, type, current, oldIv);
                if (plain == null)
                {
                    report.Lines.Add($"{path} does not read with the device id {oldDeviceId}: nothing was changed");
                    return report;
                }
                rekeyed.Add((name, Protect(plain, current)));
                any = true;
            }
            if (!any && required)
            {
                report.Lines.Add($"{sourceFolder} has no copy of {file}: nothing was changed");
                return report;
            }
        }

        if (!fs.FolderExists(dataFolder)) fs.CreateFolder(dataFolder);
        bool inPlace = string.Equals(Path.GetFullPath(sourceFolder), Path.GetFullPath(dataFolder), StringComparison.Ordinal);
        if (!inPlace)
        {
            // Includes "_" copies and temp files, so no leftover from the replaced save stays
            // beside the new set.
            var existing = Files.SelectMany(f => new[] { f.File, "_" + f.File, f.File + DurableFile.TempSuffix })
                .Where(n => fs.Exists(dataFolder + "/" + n)).ToList();
            if (existing.Count > 0)
            {
                string aside = Path.Combine(dataFolder, DatabaseService.MovedAsideFolderName,
                    WallClock.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + "-replaced");
                fs.CreateFolder(aside);
                foreach (var n in existing) fs.Rename(dataFolder + "/" + n, Path.Combine(aside, n));
                fs.SyncFolder(aside);
                report.Lines.Add($"The save files that were in {dataFolder} are now in {aside}");
            }
        }
        foreach (var (name, content) in rekeyed)
        {
            string target = dataFolder + "/" + name;
            // Synced under the temp name before the rename, so the target name never refers to
            // half-written content.
            fs.Write(target + DurableFile.TempSuffix, content, sync: true);
            fs.Rename(target + DurableFile.TempSuffix, target);
        }
        fs.SyncFolder(dataFolder);
        report.Lines.Add($"{rekeyed.Count} save files from {sourceFolder} now belong to this device, in {dataFolder}");
        report.Succeeded = true;
        return report;
    }

    /// <summary>The document's JSON bytes when the tag verifies and it decrypts with the old IV to the document it is named as.</summary>
    private static byte[]? Check(byte[] content, string kind, Type type, EncryptionService current, byte[] oldIv)
    {
        // The tag covers the ciphertext and not the IV, so it verifies whatever the old device id
        // was.
        if (!SaveHelper.Verify(content, current)) return null;
        try
        {
            var plain = current.DecryptWithIv(content.AsSpan(0, content.Length - SaveHelper.HMAC_LENGTH), oldIv);
            string json = Utf8.GetString(plain);
            string? found = DatabaseService.KindOf(json);
            // An Inventory document may have no recognizable kind; a different kind is still
            // refused.
            if (found != kind && !(kind == "Inventory" && found == null)) return null;
            return JsonConvert.DeserializeObject(json, type, RecordJson.SaveFile) == null ? null : plain;
        }
        catch (Exception e) when (e is CryptographicException or JsonException or InvalidDataException or DecoderFallbackException or ArgumentException or FormatException)
        {
            return null;
        }
    }

    private static byte[] Protect(byte[] plain, EncryptionService encryption)
    {
        var buffer = new byte[EncryptionService.PayloadLength(plain.Length) + SaveHelper.HMAC_LENGTH];
        int payload = encryption.EncryptInto(plain, buffer);
        encryption.HmacInto(buffer.AsSpan(0, payload), buffer.AsSpan(payload, SaveHelper.HMAC_LENGTH));
        // Cuts off the unused tail, because Verify takes the last 20 bytes as the tag. For 100
        // plain bytes the buffer is 112 + 20 = 132: encrypted, all 132 are used; with encryption
        // off, 100 + 20 = 120 remain.
        return buffer[..(payload + SaveHelper.HMAC_LENGTH)];
    }
}
