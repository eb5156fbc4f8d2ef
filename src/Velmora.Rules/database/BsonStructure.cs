using System.Buffers.Binary;
using System.Text.Unicode;

namespace Tessary.Narrel;

/// <summary>
/// A walk over a BSON document's framing before the serializer sees it: every declared length (documents, strings,
/// binaries, code with scope) must fit inside its parent, names and strings must end where they say, element types
/// must be ones the reader knows, names and strings must be UTF-8, and nesting is bounded. The BSON reader trusts these
/// lengths (it allocates what a string declares, misreads a bad type, and loses its place in a long string that is not
/// UTF-8), so a document that passes here is one whose reading stays within its bytes.
/// </summary>
public static class BsonStructure
{
    public const int DefaultMaxDepth = 64;

    /// <summary>Null when the framing is sound, else what is wrong with it.</summary>
    public static string? Check(ReadOnlySpan<byte> bson, int maxDepth = DefaultMaxDepth)
    {
        int position = 0;
        string? fault = Document(bson, ref position, 0, maxDepth);
        if (fault != null) return fault;
        return position == bson.Length ? null : $"{bson.Length - position} bytes after the document";
    }

    private static string? Document(ReadOnlySpan<byte> bson, ref int position, int depth, int maxDepth)
    {
        if (depth > maxDepth) return "nested deeper than " + maxDepth;
        int start = position;
        if (bson.Length - start < 5) return $"document at {start} shorter than its header";
        int size = BinaryPrimitives.ReadInt32LittleEndian(bson[start..]);
        if (size < 5 || size > bson.Length - start) return $"document at {start} declares {size} bytes";
        int end = start + size;
        var body = bson[..end];
        position = start + 4;
        while (true)
        {
            if (position >= end) return $"document at {start} has no terminator";
            byte type = body[position++];
            if (type == 0) return position == end ? null : $"document at {start} ends before its declared size";
            if (!CString(body, ref position)) return $"element name at {position} runs past its document or is not UTF-8";
            string? fault = Value(body, ref position, type, depth, maxDepth);
            if (fault != null) return fault;
        }
    }

    private static string? Value(ReadOnlySpan<byte> body, ref int position, byte type, int depth, int maxDepth)
    {
        switch (type)
        {
            case 0x01: case 0x09: case 0x11: case 0x12: return Skip(body, ref position, 8);  // double, date, timestamp, int64
            case 0x10: return Skip(body, ref position, 4);                                   // int32
            case 0x08:                                                                       // boolean
                if (position >= body.Length || body[position] > 1) return $"boolean at {position} is not 0 or 1";
                position++;
                return null;
            case 0x07: return Skip(body, ref position, 12);                                  // object id
            case 0x06: case 0x0A: case 0x7F: case 0xFF: return null;                         // undefined, null, max/min key
            case 0x02: case 0x0D: case 0x0E: return String(body, ref position);              // string, code, symbol
            case 0x03: case 0x04: return Document(body, ref position, depth + 1, maxDepth);  // document, array
            case 0x05:                                                                       // binary: length, subtype, bytes
            {
                if (body.Length - position < 5) return $"binary at {position} shorter than its header";
                int length = BinaryPrimitives.ReadInt32LittleEndian(body[position..]);
                if (length < 0 || length > body.Length - position - 5) return $"binary at {position} declares {length} bytes";
                // The old binary subtype repeats the length inside, and the reader goes by that one: both must agree.
                if (body[position + 4] == 0x02 && (length < 4 || BinaryPrimitives.ReadInt32LittleEndian(body[(position + 5)..]) != length - 4))
                    return $"binary at {position} declares an inner length other than its own";
                position += 5 + length;
                return null;
            }
            case 0x0B:                                                                       // regex: pattern, options
                return CString(body, ref position) && CString(body, ref position) ? null : $"regular expression at {position} runs past its document";
            case 0x0C:                                                                       // db pointer: string, object id
                return String(body, ref position) ?? Skip(body, ref position, 12);
            case 0x0F:                                                                       // code with scope: size, string, document
            {
                int start = position;
                if (body.Length - start < 4) return $"code at {start} shorter than its header";
                int size = BinaryPrimitives.ReadInt32LittleEndian(body[start..]);
                if (size < 14 || size > body.Length - start) return $"code at {start} declares {size} bytes";
                var scope = body[..(start + size)];
                position = start + 4;
                string? fault = String(scope, ref position) ?? Document(scope, ref position, depth + 1, maxDepth);
                if (fault != null) return fault;
                return position == start + size ? null : $"code at {start} does not fill its declared size";
            }
            default:
                return $"unknown element type 0x{type:X2} at {position - 1}";
        }
    }

    private static string? Skip(ReadOnlySpan<byte> body, ref int position, int count)
    {
        if (body.Length - position < count) return $"value at {position} runs past its document";
        position += count;
        return null;
    }

    private static string? String(ReadOnlySpan<byte> body, ref int position)
    {
        if (body.Length - position < 4) return $"string at {position} shorter than its header";
        int length = BinaryPrimitives.ReadInt32LittleEndian(body[position..]);
        if (length < 1 || length > body.Length - position - 4) return $"string at {position} declares {length} bytes";
        if (body[position + 4 + length - 1] != 0) return $"string at {position} is not terminated";
        if (!Utf8.IsValid(body.Slice(position + 4, length - 1))) return $"string at {position} is not UTF-8";
        position += 4 + length;
        return null;
    }

    private static bool CString(ReadOnlySpan<byte> body, ref int position)
    {
        int zero = body[position..].IndexOf((byte)0);
        if (zero < 0 || !Utf8.IsValid(body.Slice(position, zero))) return false;
        position += zero + 1;
        return true;
    }
}
