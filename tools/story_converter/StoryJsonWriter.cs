using System.Buffers;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Tessary.Narrel.Authoring;

/// <summary>
/// A forward-only JSON writer into a stream that gives exactly the serializer's default output (no whitespace,
/// floats in their shortest round-trip form with at least one decimal place, the serializer's string escapes),
/// encoding straight into a byte buffer.
/// </summary>
internal sealed class DocumentJsonWriter : IDisposable
{
    private readonly Stream stream;
    private readonly byte[] buffer = new byte[64 * 1024];
    private int length;
    // Per open container: whether the next member needs a comma first.
    private readonly Stack<bool> open = new();
    private bool afterName;

    public DocumentJsonWriter(Stream stream) => this.stream = stream;

    public void StartObject() { BeforeValue(); Byte((byte)'{'); open.Push(false); }
    public void EndObject() { open.Pop(); Byte((byte)'}'); }
    public void StartArray() { BeforeValue(); Byte((byte)'['); open.Push(false); }
    public void EndArray() { open.Pop(); Byte((byte)']'); }

    public void Name(string name)
    {
        BeforeValue();
        Quoted(name);
        Byte((byte)':');
        afterName = true;
    }

    public void Name(int number)
    {
        BeforeValue();
        Byte((byte)'"');
        Put(number);
        Byte((byte)'"');
        Byte((byte)':');
        afterName = true;
    }

    public void Value(string? value) { BeforeValue(); Put(value); }
    public void Value(int value) { BeforeValue(); Put(value); }
    public void Value(bool value) { BeforeValue(); Put(value); }
    public void Value(float value) { BeforeValue(); Put(value); }
    public void Value(double value) { BeforeValue(); Put(value); }
    public void Null() { BeforeValue(); Ascii("null"); }

    // One member of a model object: its quoted name (as for Name below), then its value, which needs no separator.
    public void Member(ReadOnlySpan<byte> quotedName, string? value) { Key(quotedName); Put(value); }
    public void Member(ReadOnlySpan<byte> quotedName, int value) { Key(quotedName); Put(value); }
    public void Member(ReadOnlySpan<byte> quotedName, bool value) { Key(quotedName); Put(value); }
    public void Member(ReadOnlySpan<byte> quotedName, float value) { Key(quotedName); Put(value); }
    public void Member(ReadOnlySpan<byte> quotedName, double value) { Key(quotedName); Put(value); }

    private void Put(string? value)
    {
        if (value == null) Ascii("null");
        else Quoted(value);
    }

    private void Put(bool value) => Ascii(value ? "true" : "false");

    private void Put(float value)
    {
        if (!float.IsFinite(value)) NonFinite(value);
        else Number(floats, BitConverter.SingleToInt32Bits(value), value, static v => ((float)v).ToString("R", CultureInfo.InvariantCulture));
    }

    private void Put(double value)
    {
        if (!double.IsFinite(value)) NonFinite(value);
        else Number(doubles, BitConverter.DoubleToInt64Bits(value), value, static v => v.ToString("R", CultureInfo.InvariantCulture));
    }

    // A story repeats a handful of timings thousands of times; each one's text is made once.
    private void Number(NumberCache cache, long bits, double value, Func<double, string> format)
    {
        int slot = (int)((ulong)bits % (ulong)cache.Keys.Length);
        var bytes = cache.Texts[slot];
        if (bytes == null || cache.Keys[slot] != bits)
        {
            string text = format(value);
            if (text.IndexOfAny(['.', 'E', 'e']) < 0) text += ".0";
            cache.Keys[slot] = bits;
            cache.Texts[slot] = bytes = Encoding.ASCII.GetBytes(text);
        }
        Room(bytes.Length);
        bytes.CopyTo(buffer, length);
        length += bytes.Length;
    }

    private sealed class NumberCache
    {
        public readonly long[] Keys = new long[61];
        public readonly byte[]?[] Texts = new byte[61][];
    }

    private readonly NumberCache floats = new();
    private readonly NumberCache doubles = new();

    public void Dispose()
    {
        Flush();
    }

    public void Flush()
    {
        stream.Write(buffer, 0, length);
        length = 0;
    }

    private void BeforeValue()
    {
        if (afterName)
        {
            afterName = false;
            return;
        }
        if (open.Count == 0) return;
        if (open.Peek()) Byte((byte)',');
        else
        {
            open.Pop();
            open.Push(true);
        }
    }

    // The serializer writes non-finite numbers as quoted names.
    private void NonFinite(double value) => Ascii(double.IsNaN(value) ? "\"NaN\"" : value > 0 ? "\"Infinity\"" : "\"-Infinity\"");

    private void Put(int value)
    {
        Room(11);
        value.TryFormat(buffer.AsSpan(length), out int written, default, CultureInfo.InvariantCulture);
        length += written;
    }

    private void Ascii(string text)
    {
        Room(text.Length);
        foreach (char c in text) buffer[length++] = (byte)c;
    }

    private void Byte(byte b)
    {
        Room(1);
        buffer[length++] = b;
    }

    private void Room(int bytes)
    {
        if (length + bytes > buffer.Length) Flush();
    }

    // The serializer's default escapes: quote, backslash, control characters and three line separators. Plain
    // ASCII is copied in runs; other runs go through the encoder.
    private void Quoted(string text)
    {
        Room(text.Length + 2);
        buffer[length++] = (byte)'"';
        for (int i = 0; i < text.Length; i++)
        {
            // Runs of plain ASCII are copied a block at a time.
            int plain = text.AsSpan(i).IndexOfAnyExcept(PlainAscii);
            if (plain != 0)
            {
                int end = plain < 0 ? text.Length : i + plain;
                while (i < end)
                {
                    if (length == buffer.Length) Flush();
                    int count = Math.Min(end - i, buffer.Length - length);
                    System.Text.Ascii.FromUtf16(text.AsSpan(i, count), buffer.AsSpan(length, count), out _);
                    length += count;
                    i += count;
                }
                if (i == text.Length) break;
            }
            char c = text[i];
            if (c >= 0x80 && c != '\u0085' && c != '\u2028' && c != '\u2029')
            {
                int end = i + 1;
                while (end < text.Length && text[end] >= 0x80 && text[end] is not ('\u0085' or '\u2028' or '\u2029')) end++;
                Utf8(text.AsSpan(i, end - i));
                i = end - 1;
                continue;
            }
            switch (c)
            {
                case '"': Ascii("\\\""); break;
                case '\\': Ascii("\\\\"); break;
                case '\n': Ascii("\\n"); break;
                case '\r': Ascii("\\r"); break;
                case '\t': Ascii("\\t"); break;
                case '\b': Ascii("\\b"); break;
                case '\f': Ascii("\\f"); break;
                default:
                    Ascii("\\u");
                    Ascii(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        Byte((byte)'"');
    }

    /// <summary>A member name given as its UTF-8 bytes, quotes and escapes already applied (names of the model's fields).</summary>
    public void Name(ReadOnlySpan<byte> quotedName)
    {
        Key(quotedName);
        afterName = true;
    }

    private void Key(ReadOnlySpan<byte> quotedName)
    {
        BeforeValue();
        Room(quotedName.Length + 1);
        quotedName.CopyTo(buffer.AsSpan(length));
        length += quotedName.Length;
        buffer[length++] = (byte)':';
    }

    private void Utf8(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return;
        int most = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (most > buffer.Length)
        {
            Flush();
            stream.Write(StrictUtf8.GetBytes(text.ToArray()));
            return;
        }
        Room(most);
        length += StrictUtf8.GetBytes(text, buffer.AsSpan(length));
    }

    private static readonly SearchValues<char> PlainAscii =
        SearchValues.Create(Enumerable.Range(' ', 0x80 - ' ').Select(c => (char)c).Where(c => c is not ('"' or '\\')).ToArray());

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}

/// <summary>
/// Writes the story documents token by token straight into their files, in exactly the bytes the story model's
/// default serializer gives (members in declaration order, no indentation, the same number and string formats),
/// without building the document text first.
/// </summary>
internal static class StoryJsonWriter
{
    public static void Write(DocumentJsonWriter json, SectionData data)
    {
        json.StartObject();
        json.Name("\"nodeDictionary\""u8); Map(json, data.nodeDictionary, Write);
        json.Name("\"parentChild\""u8); Map(json, data.parentChild, Texts);
        json.EndObject();
    }

    public static void Write(DocumentJsonWriter json, Node node)
    {
        json.StartObject();
        json.Member("\"GUID\""u8, node.GUID);
        json.Member("\"id\""u8, node.id);
        json.Member("\"text\""u8, node.text);
        json.Member("\"roleName\""u8, node.roleName);
        json.Member("\"textPosition\""u8, (int)node.textPosition);
        json.Member("\"showType\""u8, (int)node.showType);
        json.Member("\"wordsPerSecond\""u8, node.wordsPerSecond);
        json.Member("\"automaticDisplay\""u8, node.automaticDisplay);
        json.Member("\"waitTime\""u8, node.waitTime);
        json.Member("\"showTime\""u8, node.showTime);
        json.Member("\"insane\""u8, node.insane);
        json.Member("\"achievementID\""u8, node.achievementID);
        json.Member("\"saveNode\""u8, node.saveNode);
        json.Member("\"skipWaitTime\""u8, node.skipWaitTime);
        json.Name("\"skipNodeIdList\""u8); Texts(json, node.skipNodeIdList);
        json.Member("\"specialNode\""u8, node.specialNode);
        json.Member("\"saveChoose\""u8, node.saveChoose);
        json.Name("\"checkSkip\""u8); Map(json, node.checkSkip, Number);
        json.Member("\"endWaitTime\""u8, node.endWaitTime);
        json.Member("\"currentSection\""u8, node.currentSection);
        json.Member("\"currentPassage\""u8, node.currentPassage);
        json.Member("\"bgm\""u8, node.bgm);
        json.Member("\"endBgm\""u8, node.endBgm);
        json.Member("\"sfx\""u8, node.sfx);
        json.Member("\"sfxTime\""u8, node.sfxTime);
        json.Member("\"screenShake\""u8, node.screenShake);
        json.Name("\"crazyNodes\""u8); List(json, node.crazyNodes, Number);
        json.Name("\"badNodes\""u8); List(json, node.badNodes, Number);
        json.EndObject();
    }

    public static void Write(DocumentJsonWriter json, SectionList list)
    {
        json.StartObject();
        json.Name("\"sectionList\""u8); List(json, list.sectionList, Write);
        json.EndObject();
    }

    public static void Write(DocumentJsonWriter json, NodeIdentifyContainer index)
    {
        json.StartObject();
        json.Name("\"nodeIdentifyDictionary\""u8); Map(json, index.nodeIdentifyDictionary, Write);
        json.EndObject();
    }

    private static void Write(DocumentJsonWriter json, Section section)
    {
        json.StartObject();
        json.Member("\"index\""u8, section.index);
        json.Member("\"path\""u8, section.path);
        json.Member("\"title\""u8, section.title);
        json.Name("\"achieveList\""u8); Map(json, section.achieveList, Text);
        json.Name("\"passageList\""u8); List(json, section.passageList, Write);
        json.EndObject();
    }

    private static void Write(DocumentJsonWriter json, Passage passage)
    {
        json.StartObject();
        json.Member("\"index\""u8, passage.index);
        json.Member("\"nodeId\""u8, passage.nodeId);
        json.Member("\"nodeGUID\""u8, passage.nodeGUID);
        json.Member("\"title\""u8, passage.title);
        json.EndObject();
    }

    private static void Write(DocumentJsonWriter json, NodeIdentifier identifier)
    {
        json.StartObject();
        json.Member("\"NodeGUID\""u8, identifier.NodeGUID);
        json.Member("\"SectionID\""u8, identifier.SectionID);
        json.Member("\"PassageID\""u8, identifier.PassageID);
        json.Member("\"NodeID\""u8, identifier.NodeID);
        json.EndObject();
    }

    // The shapes every document shares: a dictionary as an object, a list as an array, null as null.

    private static void Map<TKey, T>(DocumentJsonWriter json, Dictionary<TKey, T> map, Action<DocumentJsonWriter, T> value) where TKey : notnull
    {
        json.StartObject();
        foreach (var (key, item) in map)
        {
            // The model's dictionaries are keyed by strings or numbers; the serializer writes a number key as its digits.
            if (key is int number) json.Name(number);
            else json.Name((string)(object)key);
            value(json, item);
        }
        json.EndObject();
    }

    private static void List<T>(DocumentJsonWriter json, List<T>? list, Action<DocumentJsonWriter, T> item)
    {
        if (list == null)
        {
            json.Null();
            return;
        }
        json.StartArray();
        foreach (var entry in list) item(json, entry);
        json.EndArray();
    }

    private static void Texts(DocumentJsonWriter json, List<string> values) => List(json, values, Text);
    private static void Text(DocumentJsonWriter json, string? value) => json.Value(value);
    private static void Number(DocumentJsonWriter json, int value) => json.Value(value);
}

/// <summary>
/// The files of one run: each is written to a temporary file beside its target and synced; only when every file
/// was written does <see cref="Commit"/> rename them all over their targets, so a failed run leaves the old set.
/// A file whose new content equals the target's is not written at all (no temporary file, no sync, no rename):
/// the content is compared with the target while it is produced, and written out from the first difference on.
/// </summary>
internal sealed class OutputFiles : IDisposable
{
    public const string TempSuffix = ".tmp";

    private readonly string root;
    // Outputs in the order they were reserved or written; several may be written at once from different threads.
    private readonly List<string> order = new();
    private readonly Dictionary<string, (string Temp, string Target)> pending = new(StringComparer.Ordinal);
    private readonly HashSet<string> unchanged = new(StringComparer.Ordinal);

    public OutputFiles(string root) => this.root = root;

    /// <summary>Files whose content was already the target's, in order.</summary>
    public List<string> Unchanged
    {
        get { lock (order) return order.Where(unchanged.Contains).ToList(); }
    }

    /// <summary>Fixes the place of a file in the reports before files are written in parallel.</summary>
    public void Reserve(string relative)
    {
        lock (order) if (!order.Contains(relative)) order.Add(relative);
    }

    /// <summary>Writes one file through <paramref name="write"/>; the path is relative to the authoring root.</summary>
    public void Write(string relative, Action<Stream> write)
    {
        string target = Path.GetFullPath(Path.Combine(root, relative));
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string temp = target + TempSuffix;
        Reserve(relative);
        using var output = new ChangedFileStream(target, temp);
        try
        {
            write(output);
            if (!output.Finish())
            {
                lock (order) unchanged.Add(relative);
                return;
            }
        }
        catch
        {
            output.Dispose();
            if (File.Exists(temp)) File.Delete(temp);
            throw;
        }
        lock (order) pending[relative] = (temp, target);
    }

    /// <summary>A story document, through the fast writer.</summary>
    public void WriteDocument(string relative, Action<DocumentJsonWriter> write) =>
        Write(relative, stream =>
        {
            using var json = new DocumentJsonWriter(stream);
            write(json);
        });

    /// <summary>A small document through the serializer's own writer (indented tables for people, the string tables).</summary>
    public void WriteJson(string relative, Action<JsonWriter> write) =>
        Write(relative, stream =>
        {
            using var json = new JsonTextWriter(new StreamWriter(stream, new UTF8Encoding(false, true), 16 * 1024, leaveOpen: true))
            {
                Formatting = Formatting.None,
                CloseOutput = true,
            };
            write(json);
        });

    /// <summary>Renames every written file over its target; gives the relative paths, in writing order.</summary>
    public List<string> Commit()
    {
        var done = new List<string>();
        lock (order)
        {
            foreach (var relative in order)
            {
                if (!pending.Remove(relative, out var file)) continue;
                File.Move(file.Temp, file.Target, overwrite: true);
                done.Add(relative);
            }
        }
        return done;
    }

    /// <summary>Drops the temporary files of a run that did not commit.</summary>
    public void Dispose()
    {
        lock (order)
        {
            foreach (var (temp, _) in pending.Values)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            pending.Clear();
        }
    }

    /// <summary>
    /// Takes the new content and compares it with the existing target as it comes; the temporary file is created
    /// only at the first difference, starting with the equal part copied from the target.
    /// </summary>
    private sealed class ChangedFileStream(string target, string temp) : Stream
    {
        private FileStream? old = File.Exists(target) ? new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024) : null;
        private FileStream? output;
        private long equal;
        private byte[] compare = [];

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Flush() { }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> data)
        {
            if (output == null && old != null)
            {
                if (compare.Length < data.Length) compare = new byte[Math.Max(data.Length, 64 * 1024)];
                int read = old.ReadAtLeast(compare.AsSpan(0, data.Length), data.Length, throwOnEndOfStream: false);
                if (read == data.Length && compare.AsSpan(0, read).SequenceEqual(data))
                {
                    equal += read;
                    return;
                }
            }
            Open().Write(data);
        }

        /// <summary>Whether the content differs from the target (and was written to the temporary file, synced).</summary>
        public bool Finish()
        {
            if (output == null && old != null && old.Length == equal) return false;
            var file = Open();
            file.Flush(flushToDisk: true);
            return true;
        }

        private FileStream Open()
        {
            if (output != null) return output;
            output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
            if (old != null && equal > 0)
            {
                old.Position = 0;
                var copy = new byte[64 * 1024];
                for (long left = equal; left > 0;)
                {
                    int read = old.Read(copy, 0, (int)Math.Min(copy.Length, left));
                    if (read <= 0) throw new IOException($"{target} changed while it was compared");
                    output.Write(copy, 0, read);
                    left -= read;
                }
            }
            old?.Dispose();
            old = null;
            return output;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                old?.Dispose();
                output?.Dispose();
                old = output = null;
            }
            base.Dispose(disposing);
        }
    }
}
