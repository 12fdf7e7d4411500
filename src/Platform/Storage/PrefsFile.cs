using System.Globalization;
using System.Text.Json;

namespace ParkDrive.Platform.Storage;

/// <summary>
/// The preferences file: one JSON object with two optional members, each an object from key
/// to value, so the type of every key survives the round trip:
/// <code>
/// {
///   "ints": { "CurLevel": 3, "totalCoins": 1250 },
///   "floats": { "Sound": 0.5, "CarSeconds112": 41.25 }
/// }
/// </code>
/// Ints are JSON integers within the 32-bit range. Finite floats are JSON numbers in the
/// shortest form that parses back to the same bits (so -0 stays -0). NaN and the infinities,
/// which JSON numbers cannot hold, are strings of their exact bits: <c>"0x7FC00000"</c>.
/// A key appears once in the whole file. Anything else makes the file damaged.
/// </summary>
internal static class PrefsFile
{
    public const string IntsMember = "ints";
    public const string FloatsMember = "floats";

    public static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 4,
    };

    public static void Write(Utf8JsonWriter writer, Dictionary<string, PrefsStore.Entry> values)
    {
        writer.WriteStartObject();
        writer.WriteStartObject(IntsMember);
        foreach (var (key, e) in values)
        {
            if (!e.IsFloat) writer.WriteNumber(key, e.Bits);
        }
        writer.WriteEndObject();

        writer.WriteStartObject(FloatsMember);
        Span<char> bits = stackalloc char[10];
        foreach (var (key, e) in values)
        {
            if (!e.IsFloat) continue;
            float f = BitConverter.Int32BitsToSingle(e.Bits);
            if (float.IsFinite(f))
            {
                writer.WriteNumber(key, f);
            }
            else
            {
                "0x".CopyTo(bits);
                ((uint)e.Bits).TryFormat(bits[2..], out _, "X8", CultureInfo.InvariantCulture);
                writer.WriteString(key, bits);
            }
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    /// <summary>Parses a whole file into <paramref name="into"/>, which must be empty.
    /// On failure <paramref name="into"/> may hold part of the file.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, Dictionary<string, PrefsStore.Entry> into, out string? problem)
    {
        if (bytes.IsEmpty)
        {
            problem = "the file is empty";
            return false;
        }
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..]; // written by some text editors

        try
        {
            var reader = new Utf8JsonReader(bytes, ReaderOptions);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return Fail("it is not a JSON object", out problem);

            bool seenInts = false, seenFloats = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool floats;
                if (reader.ValueTextEquals(IntsMember) && !seenInts) { seenInts = true; floats = false; }
                else if (reader.ValueTextEquals(FloatsMember) && !seenFloats) { seenFloats = true; floats = true; }
                else return Fail($"unexpected member \"{reader.GetString()}\"", out problem);

                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                    return Fail($"\"{(floats ? FloatsMember : IntsMember)}\" is not an object", out problem);

                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string key = reader.GetString()!;
                    reader.Read();
                    if (!(floats ? TryReadFloat(ref reader, out int value) : TryReadInt(ref reader, out value)))
                        return Fail($"the value of \"{key}\" is not a 32-bit {(floats ? "float" : "int")}", out problem);
                    if (!into.TryAdd(key, new PrefsStore.Entry(floats, value)))
                        return Fail($"the key \"{key}\" appears twice", out problem);
                }
            }

            // The loops end on the closing brace of the outer object; nothing may follow it.
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
                return Fail("unexpected content after the preferences", out problem);
        }
        catch (JsonException ex)
        {
            return Fail(ex.Message, out problem);
        }
        catch (InvalidOperationException ex)
        {
            // A key that is not valid text, such as an escaped lone surrogate.
            return Fail(ex.Message, out problem);
        }

        problem = null;
        return true;
    }

    /// <summary>False for text holding a lone UTF-16 surrogate, which JSON cannot carry.</summary>
    public static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return false;
        }
        return true;
    }

    private static bool TryReadInt(ref Utf8JsonReader reader, out int value)
    {
        value = 0;
        return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out value);
    }

    private static bool TryReadFloat(ref Utf8JsonReader reader, out int bits)
    {
        bits = 0;
        if (reader.TokenType == JsonTokenType.Number)
        {
            // Numbers beyond the float range parse as infinity: out of range, not a value.
            if (!reader.TryGetSingle(out float f) || !float.IsFinite(f)) return false;
            bits = BitConverter.SingleToInt32Bits(f);
            return true;
        }
        if (reader.TokenType == JsonTokenType.String)
        {
            string s = reader.GetString()!;
            if (s.Length == 10 && s.StartsWith("0x", StringComparison.Ordinal)
                && uint.TryParse(s.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint u))
            {
                bits = unchecked((int)u);
                return true;
            }
        }
        return false;
    }

    private static bool Fail(string why, out string? problem)
    {
        problem = why;
        return false;
    }
}
