/*
 * Turns the UTF-8 JSON of a section, or of the GUID index, into the objects the story store looks
 * lines up in, in one forward pass. Read and ReadIndex each start a Utf8JsonReader and hand it
 * down by ref, so that all the helpers advance the same position. The value readers share one
 * rule: they are entered on the first token of a value and return on its last, so the next Read
 * lands on the following name or the closing brace. NextProperty steps over the name onto the
 * value, while NextName stays on the name for callers that compare it in place. A token of the
 * wrong kind throws, so no half-filled result is returned.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tessary.Narrel;

/// <summary>
/// Reads section documents and the GUID index straight from their UTF-8 bytes. They are the large documents
/// (thousands of nodes), read at start-up and when play enters a chapter, so they skip the reflection-based serializer; the result is
/// what the serializer's defaults give: unknown keys ignored, missing keys keep the node's initial values,
/// property names matched ignoring case, integer dictionary keys from their decimal strings, the last duplicate
/// key winning.
/// </summary>
internal static class SectionDataReader
{
    /// <summary>
    /// Skipped comments never appear as tokens, so the token checks below need no case for them.
    /// Nesting past 64 levels makes the reader throw, also inside values that are only skipped.
    /// </summary>
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    // Field names in declaration order: documents list them in this order, so the next expected name is tried first.
    private static readonly byte[][] FieldNames =
    [
        "GUID"u8.ToArray(), "id"u8.ToArray(), "text"u8.ToArray(), "roleName"u8.ToArray(), "textPosition"u8.ToArray(),
        "showType"u8.ToArray(), "wordsPerSecond"u8.ToArray(), "automaticDisplay"u8.ToArray(), "waitTime"u8.ToArray(),
        "showTime"u8.ToArray(), "insane"u8.ToArray(), "achievementID"u8.ToArray(), "saveNode"u8.ToArray(),
        "skipWaitTime"u8.ToArray(), "skipNodeIdList"u8.ToArray(), "specialNode"u8.ToArray(), "saveChoose"u8.ToArray(),
        "checkSkip"u8.ToArray(), "endWaitTime"u8.ToArray(), "currentSection"u8.ToArray(), "currentPassage"u8.ToArray(),
        "bgm"u8.ToArray(), "endBgm"u8.ToArray(), "sfx"u8.ToArray(), "sfxTime"u8.ToArray(), "screenShake"u8.ToArray(),
        "crazyNodes"u8.ToArray(), "badNodes"u8.ToArray(),
    ];

    /// <summary>
    /// Takes any casing to the same number FieldNames gives, for names the byte comparison misses.
    /// Static fields are initialized in textual order, so this has to stay below FieldNames; two
    /// names differing only in case would make ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<string, int> FieldByName =
        Enumerable.Range(0, FieldNames.Length).ToDictionary(i => Encoding.UTF8.GetString(FieldNames[i]), i => i, StringComparer.OrdinalIgnoreCase);

    /// <summary>The document, or null for a JSON null root. Throws <see cref="JsonException"/> when it does not parse.</summary>
    public static SectionData? Read(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, Options);
        if (!reader.Read()) throw new JsonException("the document is empty");
        // A null root is a valid document without content, so it gives null, where a malformed one
        // throws.
        if (reader.TokenType == JsonTokenType.Null) return null;
        Expect(ref reader, JsonTokenType.StartObject);
        // Written nodes take a few hundred bytes each; sizing the tables once keeps large sections from growing
        // them step by step through the large-object heap.
        int estimate = Math.Min(utf8.Length / 400, 1 << 20);
        // The estimate is only a starting capacity: 400,000 bytes give room for 1,000 nodes, and a
        // section with more still grows. The cap of 1,048,576 entries bounds what a very long
        // document reserves up front.
        var data = new SectionData { nodeDictionary = new(estimate), parentChild = new(estimate) };
        // Each pass starts on a property's value and must consume it whole. Skip does that for
        // unknown keys: it jumps to the end of an object or array and stays put on a plain value.
        while (NextProperty(ref reader, out var name))
        {
            if (string.Equals(name, "nodeDictionary", StringComparison.OrdinalIgnoreCase)) data.nodeDictionary = ReadNodes(ref reader, data.nodeDictionary);
            else if (string.Equals(name, "parentChild", StringComparison.OrdinalIgnoreCase)) data.parentChild = ReadParentChild(ref reader, data.parentChild);
            else reader.Skip();
        }
        return data;
    }

    /// <summary>The GUID index document, read the same way; null for a JSON null root.</summary>
    public static NodeIdentifyContainer? ReadIndex(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, Options);
        if (!reader.Read()) throw new JsonException("the document is empty");
        if (reader.TokenType == JsonTokenType.Null) return null;
        Expect(ref reader, JsonTokenType.StartObject);
        // Sized as in Read, but at 80 bytes an entry: an index of 800,000 bytes starts with room
        // for 10,000 GUIDs.
        var index = new NodeIdentifyContainer { nodeIdentifyDictionary = new(Math.Min(utf8.Length / 80, 1 << 20)) };
        while (NextProperty(ref reader, out var name))
        {
            if (!string.Equals(name, "nodeIdentifyDictionary", StringComparison.OrdinalIgnoreCase))
            {
                reader.Skip();
                continue;
            }
            if (reader.TokenType == JsonTokenType.Null)
            {
                index.nodeIdentifyDictionary = null!;
                continue;
            }
            Expect(ref reader, JsonTokenType.StartObject);
            // The table is null here only when an earlier occurrence of the property held JSON
            // null. Otherwise a repeated property adds to the entries already read.
            index.nodeIdentifyDictionary ??= new();
            // NextName rather than NextProperty, because the key's bytes can be examined only
            // while the reader still stands on the name.
            while (NextName(ref reader))
            {
                // Keys as the writers spell them (plain digits) are read without making a string first.
                bool digits = DigitsOnly(ref reader);
                int guid = 0;
                string? key = digits ? null : reader.GetString()!;
                // A key such as 1000050 is parsed straight from its bytes and key stays null. A
                // signed, escaped or ten-digit key goes through the string made above, under the
                // same integer rules.
                bool parsed = digits
                    ? int.TryParse(reader.ValueSpan, NumberStyles.Integer, CultureInfo.InvariantCulture, out guid)
                    : int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out guid);
                key ??= parsed ? null : reader.GetString();
                if (!reader.Read()) throw new JsonException("the document ends inside an object");
                // Thrown only after moving on, so the byte in the message is where the entry's
                // value starts, not its key.
                if (!parsed)
                    throw new JsonException($"node index key {key} is not an integer (byte {reader.TokenStartIndex})");
                // The key alone decides the GUID; the entry's own NodeGUID is not compared with
                // it. Assigning by index lets a later duplicate replace the earlier entry, where
                // Add would throw.
                index.nodeIdentifyDictionary[guid] = reader.TokenType == JsonTokenType.Null ? null! : ReadIdentifier(ref reader);
            }
        }
        return index;
    }

    private static NodeIdentifier ReadIdentifier(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartObject);
        var identifier = new NodeIdentifier();
        while (NextName(ref reader))
        {
            // The name has to be resolved before the Read below moves off it. An unknown name
            // gives -1 and falls to the default case, which skips its value.
            int field = IdentifierField(ref reader);
            if (!reader.Read()) throw new JsonException("the document ends inside an object");
            switch (field)
            {
                case 0: identifier.NodeGUID = ReadInt(ref reader); break;
                case 1: identifier.SectionID = ReadInt(ref reader); break;
                case 2: identifier.PassageID = ReadInt(ref reader); break;
                case 3: identifier.NodeID = ReadString(ref reader); break;
                default: reader.Skip(); break;
            }
        }
        return identifier;
    }

    // The index repeats four names ten thousand times: their usual spelling is matched in place, any other ignoring case.
    private static int IdentifierField(ref Utf8JsonReader reader)
    {
        if (reader.ValueTextEquals("NodeGUID"u8)) return 0;
        if (reader.ValueTextEquals("SectionID"u8)) return 1;
        if (reader.ValueTextEquals("PassageID"u8)) return 2;
        if (reader.ValueTextEquals("NodeID"u8)) return 3;
        // ValueTextEquals already sees through escapes, so only a different casing or an unknown
        // name gets as far as allocating a string.
        string name = reader.GetString()!;
        if (string.Equals(name, "NodeGUID", StringComparison.OrdinalIgnoreCase)) return 0;
        if (string.Equals(name, "SectionID", StringComparison.OrdinalIgnoreCase)) return 1;
        if (string.Equals(name, "PassageID", StringComparison.OrdinalIgnoreCase)) return 2;
        if (string.Equals(name, "NodeID", StringComparison.OrdinalIgnoreCase)) return 3;
        return -1;
    }

    private static bool DigitsOnly(ref Utf8JsonReader reader)
    {
        // Escaped or split names do not have their plain text in ValueSpan. Nine digits is the
        // longest length that always fits an int: 999999999 does, while 9999999999 would not.
        if (reader.ValueIsEscaped || reader.HasValueSequence || reader.ValueSpan.Length is 0 or > 9) return false;
        foreach (byte b in reader.ValueSpan)
            if (b is < (byte)'0' or > (byte)'9') return false;
        return true;
    }

    /// <summary>Moves onto the next property name of an object; false at its end.</summary>
    private static bool NextName(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("the document ends inside an object");
        if (reader.TokenType == JsonTokenType.EndObject) return false;
        if (reader.TokenType != JsonTokenType.PropertyName) throw Unexpected(ref reader);
        return true;
    }

    /// <summary>
    /// Fills the presized table it is given and keys each node by its property name, without
    /// comparing the node's own id field. A repeated id gets a newly built Node, so nothing of the
    /// earlier one carries over.
    /// </summary>
    private static Dictionary<string, Node> ReadNodes(ref Utf8JsonReader reader, Dictionary<string, Node> into)
    {
        if (reader.TokenType == JsonTokenType.Null) return null!;
        Expect(ref reader, JsonTokenType.StartObject);
        while (NextProperty(ref reader, out var id))
            into[id] = reader.TokenType == JsonTokenType.Null ? null! : ReadNode(ref reader);
        return into;
    }

    private static Dictionary<string, List<string>> ReadParentChild(ref Utf8JsonReader reader, Dictionary<string, List<string>> into)
    {
        if (reader.TokenType == JsonTokenType.Null) return null!;
        Expect(ref reader, JsonTokenType.StartObject);
        // Passing null gives each parent a new list, so a repeated parent replaces its children
        // instead of adding to them. Array order is kept, which GetChildList relies on for the
        // answer order.
        while (NextProperty(ref reader, out var id))
            into[id] = ReadStringList(ref reader, null)!;
        return into;
    }

    private static Node ReadNode(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartObject);
        var node = new Node();
        // A guess at the next field, which affects speed and not the result. If text is left out,
        // roleName arrives while 2 is expected, is found by the scan as 3, and the guess moves to
        // 4.
        int expected = 0;
        while (true)
        {
            if (!reader.Read()) throw new JsonException("the document ends inside a node");
            if (reader.TokenType == JsonTokenType.EndObject) return node;
            int field = FieldOf(ref reader, expected);
            if (!reader.Read()) throw new JsonException("the document ends inside a node");
            // An unknown key leaves the guess as it was, so the known field after it can still
            // match at once.
            if (field < 0)
            {
                reader.Skip();
                continue;
            }
            expected = field + 1;
            // The case numbers are positions in FieldNames, so a name inserted there shifts every
            // case after it. A name without a case would leave its value unconsumed, and an object
            // value would then have its inner keys taken for node fields.
            switch (field)
            {
                case 0: node.GUID = ReadInt(ref reader); break;
                case 1: node.id = ReadString(ref reader); break;
                case 2: node.text = ReadString(ref reader); break;
                case 3: node.roleName = ReadString(ref reader); break;
                case 4: node.textPosition = (TextPosition)ReadEnum<TextPosition>(ref reader); break;
                case 5: node.showType = (ShowType)ReadEnum<ShowType>(ref reader); break;
                case 6: node.wordsPerSecond = ReadInt(ref reader); break;
                case 7: node.automaticDisplay = ReadBool(ref reader); break;
                case 8: node.waitTime = ReadFloat(ref reader); break;
                case 9: node.showTime = ReadFloat(ref reader); break;
                case 10: node.insane = ReadInt(ref reader); break;
                case 11: node.achievementID = ReadString(ref reader); break;
                case 12: node.saveNode = ReadBool(ref reader); break;
                case 13: node.skipWaitTime = ReadFloat(ref reader); break;
                // The node's initial list is passed in and filled, so a repeated key adds to it.
                // JSON null replaces it with null, while a missing key leaves it empty.
                case 14: node.skipNodeIdList = ReadStringList(ref reader, node.skipNodeIdList)!; break;
                case 15: node.specialNode = ReadString(ref reader); break;
                case 16: node.saveChoose = ReadString(ref reader); break;
                case 17: node.checkSkip = ReadIntMap(ref reader, node.checkSkip)!; break;
                case 18: node.endWaitTime = ReadDouble(ref reader); break;
                case 19: node.currentSection = ReadInt(ref reader); break;
                case 20: node.currentPassage = ReadInt(ref reader); break;
                case 21: node.bgm = ReadString(ref reader); break;
                case 22: node.endBgm = ReadString(ref reader); break;
                case 23: node.sfx = ReadString(ref reader); break;
                case 24: node.sfxTime = ReadInt(ref reader); break;
                case 25: node.screenShake = ReadBool(ref reader); break;
                case 26: node.crazyNodes = ReadIntList(ref reader, node.crazyNodes); break;
                case 27: node.badNodes = ReadIntList(ref reader, node.badNodes); break;
            }
        }
    }

    /// <summary>
    /// Gives the field's position in FieldNames, or -1 for an unknown name, trying the cheapest
    /// test first: the expected field, then an exact scan, then a lookup ignoring case.
    /// </summary>
    private static int FieldOf(ref Utf8JsonReader reader, int expected)
    {
        if (reader.TokenType != JsonTokenType.PropertyName) throw Unexpected(ref reader);
        if (!reader.ValueIsEscaped && !reader.HasValueSequence)
        {
            var name = reader.ValueSpan;
            // The length check matters after badNodes, the last field, when expected is one past
            // the end of the array.
            if (expected < FieldNames.Length && name.SequenceEqual(FieldNames[expected])) return expected;
            for (int i = 0; i < FieldNames.Length; i++)
                if (name.SequenceEqual(FieldNames[i])) return i;
        }
        // GetString undoes escapes, so escaped names are resolved here, as are other casings: guid
        // gives 0.
        return FieldByName.TryGetValue(reader.GetString()!, out var field) ? field : -1;
    }

    private static bool NextProperty(ref Utf8JsonReader reader, out string name)
    {
        if (!reader.Read()) throw new JsonException("the document ends inside an object");
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            // Callers go by the return value, not by this name, since an empty string is also a
            // legal JSON key.
            name = "";
            return false;
        }
        if (reader.TokenType != JsonTokenType.PropertyName) throw Unexpected(ref reader);
        name = reader.GetString()!;
        if (!reader.Read()) throw new JsonException("the document ends inside an object");
        return true;
    }

    /// <summary>
    /// Plain values of other kinds become text: a number keeps its spelling in the document, so
    /// 1.50 stays "1.50", and booleans take the capitalized .NET form. Objects and arrays are
    /// refused.
    /// </summary>
    private static string? ReadString(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.Null => null,
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
        JsonTokenType.True => "True",
        JsonTokenType.False => "False",
        _ => throw Unexpected(ref reader),
    };

    /// <summary>
    /// Accepts 12 and "12", but refuses 2.5, 3000000000 and null. A field keeps its initial value
    /// by being absent; an explicit null fails the whole document.
    /// </summary>
    private static int ReadInt(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value)) return value;
        if (reader.TokenType == JsonTokenType.String
            && int.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return value;
        throw Unexpected(ref reader);
    }

    // Times drive waits and countdowns: NaN, infinities and numbers past the field's range are refused.
    private static double ReadDouble(ref Utf8JsonReader reader)
    {
        double value = 0;
        bool read = reader.TokenType == JsonTokenType.Number
            ? reader.TryGetDouble(out value)
            : reader.TokenType == JsonTokenType.String && double.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
        if (!read) throw Unexpected(ref reader);
        // Needed because parsing can succeed without a usable number: the string "NaN" is accepted
        // by double.TryParse.
        if (!double.IsFinite(value)) throw new JsonException($"number at byte {reader.TokenStartIndex} is not finite");
        return value;
    }

    private static float ReadFloat(ref Utf8JsonReader reader)
    {
        float value = (float)ReadDouble(ref reader);
        // Checked again after narrowing: 1e39 is a finite double but becomes infinity as a float.
        if (!float.IsFinite(value)) throw new JsonException($"number at byte {reader.TokenStartIndex} is out of range");
        return value;
    }

    /// <summary>
    /// Strings are accepted in any casing, such as "TRUE"; the numbers 0 and 1 are refused.
    /// </summary>
    private static bool ReadBool(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.True) return true;
        if (reader.TokenType == JsonTokenType.False) return false;
        if (reader.TokenType == JsonTokenType.String && bool.TryParse(reader.GetString(), out var value)) return value;
        throw Unexpected(ref reader);
    }

    // Only the named values: a number or a combination outside them is refused, not cast.
    private static int ReadEnum<T>(ref Utf8JsonReader reader) where T : struct, Enum
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value))
        {
            // IsDefined throws when the boxed value's type differs from the enum's underlying
            // type, so T must be an enum based on int. An undefined number falls through to the
            // last throw, while an unmatched string ends in Unexpected.
            if (Enum.IsDefined(typeof(T), value)) return value;
        }
        else if (reader.TokenType == JsonTokenType.String && Enum.TryParse<T>(reader.GetString(), ignoreCase: true, out var named) && Enum.IsDefined(named))
        {
            return Convert.ToInt32(named, CultureInfo.InvariantCulture);
        }
        else
        {
            throw Unexpected(ref reader);
        }
        throw new JsonException($"{typeof(T).Name} value at byte {reader.TokenStartIndex} is not one of its names");
    }

    /// <summary>
    /// Adds to the list it is given, or to a new one when there is none. A null element is kept as
    /// a null entry.
    /// </summary>
    private static List<string>? ReadStringList(ref Utf8JsonReader reader, List<string>? into)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        Expect(ref reader, JsonTokenType.StartArray);
        into ??= new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) into.Add(ReadString(ref reader)!);
        if (reader.TokenType != JsonTokenType.EndArray) throw new JsonException("the document ends inside a list");
        return into;
    }

    /// <summary>
    /// Unlike the string list, a null element is refused by ReadInt. crazyNodes and badNodes start
    /// as null, so an empty array gives an empty list where a missing key leaves null.
    /// </summary>
    private static List<int>? ReadIntList(ref Utf8JsonReader reader, List<int>? into)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        Expect(ref reader, JsonTokenType.StartArray);
        into ??= new List<int>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) into.Add(ReadInt(ref reader));
        if (reader.TokenType != JsonTokenType.EndArray) throw new JsonException("the document ends inside a list");
        return into;
    }

    private static Dictionary<int, int>? ReadIntMap(ref Utf8JsonReader reader, Dictionary<int, int>? into)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        Expect(ref reader, JsonTokenType.StartObject);
        into ??= new Dictionary<int, int>();
        while (NextProperty(ref reader, out var key))
        {
            // JSON keys are strings, so {"3":1} has to be parsed to map 3 to 1. The message names
            // checkSkip because that is the field ReadNode uses this for; another use would need
            // its own wording.
            if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
                throw new JsonException($"checkSkip key {key} is not an integer (byte {reader.TokenStartIndex})");
            into[number] = ReadInt(ref reader);
        }
        return into;
    }

    /// <summary>
    /// Only checks the current token and does not advance, so the caller's next Read enters the
    /// object or array.
    /// </summary>
    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (reader.TokenType != type) throw Unexpected(ref reader);
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so it can be used in expressions
    /// such as the switch in ReadString.
    /// </summary>
    private static JsonException Unexpected(ref Utf8JsonReader reader) =>
        new($"unexpected {reader.TokenType} at byte {reader.TokenStartIndex}");
}
