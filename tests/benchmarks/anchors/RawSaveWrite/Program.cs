using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

// The floor under one save writing pass, with no game code: for each file, AES-128-CBC/PKCS#7 of a plain text of
// the given size, HMAC-SHA1 over the ciphertext, one write of ciphertext and tag, and with --sync an fsync.
//   RawSaveWrite [--sync] [--passes N] [--sizes a,b,c,...] [--dir DIR]
// The default sizes are the plain texts that the side-by-side runner's writing pass (Velmora.BenchRunner save-pass:
// 300 seen lines, 20 achievements, one filled slot) writes: player, inventory, state, version, slots, metadata. Prints the mean and median time of one pass in microseconds and the bytes written per pass, then
// value=<median ns> for the side-by-side runner.
bool sync = false;
int passes = 2000;
int[] sizes = [283, 2, 11721, 23, 14373, 120];
string? dir = null;
for (int a = 0; a < args.Length; a++)
{
    switch (args[a])
    {
        case "--sync": sync = true; break;
        case "--passes": passes = int.Parse(args[++a], CultureInfo.InvariantCulture); break;
        case "--sizes": sizes = args[++a].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--dir": dir = args[++a]; break;
        default: Console.Error.WriteLine("usage: RawSaveWrite [--sync] [--passes N] [--sizes a,b,...] [--dir DIR]"); return 2;
    }
}
string folder = dir ?? Directory.CreateTempSubdirectory("raw-save-write-").FullName;
Directory.CreateDirectory(folder);
var key = RandomNumberGenerator.GetBytes(16);
var iv = RandomNumberGenerator.GetBytes(16);
using var aes = Aes.Create();
aes.Key = key;
var plain = sizes.Select(n => { var b = new byte[n]; Array.Fill(b, (byte)'a'); return b; }).ToArray();
var buffer = new byte[sizes.Max() + 64];
var paths = sizes.Select((_, i) => Path.Combine(folder, i.ToString(CultureInfo.InvariantCulture) + ".bin")).ToArray();
long bytes = 0;

void Pass()
{
    bytes = 0;
    for (int i = 0; i < plain.Length; i++)
    {
        int n = aes.EncryptCbc(plain[i], iv, buffer, PaddingMode.PKCS7);
        HMACSHA1.HashData(key, buffer.AsSpan(0, n), buffer.AsSpan(n, 20));
        using var stream = new FileStream(paths[i], FileMode.Create, FileAccess.Write, FileShare.None, 0);
        stream.Write(buffer, 0, n + 20);
        stream.Flush(sync);
        bytes += n + 20;
    }
}

for (int i = 0; i < Math.Min(200, passes); i++) Pass(); // warm-up
var times = new double[passes];
var clock = new Stopwatch();
for (int i = 0; i < passes; i++)
{
    clock.Restart();
    Pass();
    times[i] = clock.Elapsed.TotalMicroseconds;
}
Array.Sort(times);
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "RawSaveWrite sync={0} files={1} bytes/pass={2} passes={3} mean={4:F1}us median={5:F1}us",
    sync, plain.Length, bytes, passes, times.Average(), times[passes / 2]));
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "value={0:F1}", times[passes / 2] * 1000));
if (dir == null) Directory.Delete(folder, recursive: true);
return 0;
