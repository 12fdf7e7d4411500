/*
 * Wraps one JSON object in typed, range-checked readers. A caller begins with Root, asks for its
 * fields by name, descends through Object, OptionalObject or Objects, and ends with Done, which
 * compares the names asked for with those present. Nested readers share the file name and
 * exception factory and carry a longer path, so a deep fault is still located exactly. Objects
 * calls Done on its elements itself; for the root and for readers from Object or OptionalObject
 * that is left to the caller.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Data;

/// <summary>
/// Reads the fields of one JSON object and remembers which were read, so that a field nobody asked
/// for (a typo, most likely) is reported instead of silently ignored. Every error names the file and
/// the full path of the field ("obstacles[2].size"). The levels and the rules file read through it;
/// each reader picks the exception its callers expect.
/// </summary>
internal sealed class JsonFields
{
    private readonly JsonElement element;
    /// <summary>
    /// Holds names asked for, whether present or not; Done needs them to spot unread fields and to
    /// list the known ones. Matching is case-sensitive.
    /// </summary>
    private readonly HashSet<string> read = new(StringComparer.Ordinal);
    /// <summary>
    /// Takes file, field path and problem, in that order.
    /// </summary>
    private readonly Func<string, string, string, DataFormatException> fail;

    private JsonFields(string file, string path, JsonElement element, Func<string, string, string, DataFormatException> fail)
    {
        File = file;
        Path = path;
        this.element = element;
        this.fail = fail;
    }

    public string File { get; }
    public string Path { get; }

    /// <summary>The top object of a file; <paramref name="fail"/> makes the exception (file, field, problem), a plain <see cref="DataFormatException"/> when not given.</summary>
    public static JsonFields Root(string file, JsonElement element, Func<string, string, string, DataFormatException>? fail = null)
    {
        fail ??= (f, field, problem) => new DataFormatException(f, field, problem);
        // TryGetProperty throws its own exception on anything but an object, so the kind is
        // settled before a reader exists. The empty field marks a fault of the whole file.
        if (element.ValueKind != JsonValueKind.Object)
            throw fail(file, "", $"must hold one JSON object (was {Describe(element)})");
        return new JsonFields(file, "", element, fail);
    }

    /// <summary>
    /// At the root "coins" stays "coins"; in a reader whose path is "parking" it becomes
    /// "parking.coins".
    /// </summary>
    public string FieldPath(string name) => Path.Length == 0 ? name : Path + "." + name;

    /// <summary>
    /// Takes a name relative to this object and only builds the exception; the caller must throw
    /// it.
    /// </summary>
    public DataFormatException Error(string name, string problem) => fail(File, FieldPath(name), problem);

    /// <summary>
    /// Takes a complete path, which array items need because their "[2]" suffix is already
    /// attached.
    /// </summary>
    public DataFormatException Fail(string path, string problem) => fail(File, path, problem);

    /// <summary>
    /// Asking also marks the field as read, so Done accepts it even if its value is never fetched.
    /// </summary>
    public bool Has(string name) => TryGet(name, out _);

    private bool TryGet(string name, out JsonElement value)
    {
        // Recorded before the lookup, so an absent optional field still appears among the known
        // fields in Done's message.
        read.Add(name);
        // An explicit null counts as absent: it takes the fallback where there is one and is
        // otherwise "missing".
        if (element.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null) return true;
        value = default;
        return false;
    }

    internal JsonElement Require(string name)
    {
        if (!TryGet(name, out var value)) throw Error(name, "is missing");
        return value;
    }

    // ------------------------------------------------------------------ values

    public float Number(string name, float min, float max, float? fallback = null)
    {
        if (!TryGet(name, out var v))
        {
            // The fallback is returned as given, without a check against min and max.
            if (fallback is { } f) return f;
            throw Error(name, "is missing");
        }
        return ReadNumber(v, FieldPath(name), min, max);
    }

    /// <summary>
    /// Only absence gives null; a value of the wrong kind or out of range still throws.
    /// </summary>
    public float? OptionalNumber(string name, float min, float max) =>
        TryGet(name, out var v) ? ReadNumber(v, FieldPath(name), min, max) : null;

    public int Integer(string name, int min, int max, int? fallback = null)
    {
        if (!TryGet(name, out var v))
        {
            if (fallback is { } f) return f;
            throw Error(name, "is missing");
        }
        // The kind is tested first because TryGetInt32 throws on a non-number. It returns false
        // for 1.5 and for 3000000000, which is beyond an int.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
            throw Fail(FieldPath(name), $"must be a whole number (was {Describe(v)})");
        if (i < min || i > max)
            throw Fail(FieldPath(name), $"must be between {min} and {max} (was {i})");
        return i;
    }

    /// <summary>A list of whole numbers, each within [min, max].</summary>
    public int[] Integers(string name, int min, int max, int minCount = 1, int maxCount = 1000)
    {
        var v = Require(name);
        if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"must be an array of whole numbers [1, 2, ...] (was {Describe(v)})");
        int count = v.GetArrayLength();
        if (count < minCount) throw Error(name, $"needs at least {minCount} number{(minCount == 1 ? "" : "s")} (has {count})");
        if (count > maxCount) throw Error(name, $"may hold at most {maxCount} numbers (has {count})");
        var result = new int[count];
        int k = 0;
        foreach (var item in v.EnumerateArray())
        {
            // Built before k advances, so the path carries the index of the item being checked,
            // counted from zero.
            string path = $"{FieldPath(name)}[{k}]";
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int i))
                throw Fail(path, $"must be a whole number (was {Describe(item)})");
            if (i < min || i > max) throw Fail(path, $"must be between {min} and {max} (was {i})");
            result[k++] = i;
        }
        return result;
    }

    /// <summary>[low, high] of whole numbers within [min, max], low not above high.</summary>
    public (int Low, int High) IntegerRange(string name, int min, int max)
    {
        // Both counts are 2, so the indexing below cannot run out of range. Equal ends pass: [5,
        // 5] is a valid range, [9, 3] is not.
        var pair = Integers(name, min, max, 2, 2);
        if (pair[0] > pair[1]) throw Error(name, $"must be [low, high] with low not above high (was [{pair[0]}, {pair[1]}])");
        return (pair[0], pair[1]);
    }

    public bool Bool(string name, bool fallback)
    {
        if (!TryGet(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(name, $"must be true or false (was {Describe(v)})"),
        };
    }

    /// <summary>A piece of text of 1 to <paramref name="maxLength"/> characters, not blank.</summary>
    public string Text(string name, int maxLength)
    {
        if (!TryGet(name, out var v)) throw Error(name, "is missing");
        if (v.ValueKind != JsonValueKind.String) throw Error(name, $"must be text in quotes (was {Describe(v)})");
        var s = v.GetString()!;
        // The text is returned untrimmed, so surrounding spaces count towards the length.
        if (string.IsNullOrWhiteSpace(s) || s.Length > maxLength)
            throw Error(name, $"must be 1 to {maxLength} characters, not blank (was {Quote(s)})");
        return s;
    }

    /// <summary>An enumeration value written in camel case ("parkedCar"); matched without regard to case.</summary>
    public T Choice<T>(string name) where T : struct, Enum
    {
        if (!TryGet(name, out var v)) throw Error(name, "is missing");
        return ReadChoice<T>(v, FieldPath(name));
    }

    public T Choice<T>(string name, T fallback) where T : struct, Enum =>
        TryGet(name, out var v) ? ReadChoice<T>(v, FieldPath(name)) : fallback;

    public Rgba? Color(string name)
    {
        if (!TryGet(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String)
        {
            // A malformed colour falls through to the same error as a value of the wrong kind, so
            // the message names the field instead of surfacing a bare FormatException.
            try { return Rgba.FromHex(v.GetString()!); }
            catch (FormatException) { }
        }
        throw Error(name, $"must be a colour written as \"#RRGGBB\" (was {Describe(v)})");
    }

    public Vector3 Vector3(string name, float min, float max, Vector3? fallback = null)
    {
        if (!TryGet(name, out var v))
        {
            if (fallback is { } f) return f;
            throw Error(name, "is missing");
        }
        var n = ReadNumbers(v, FieldPath(name), 3, 3, "[x, y, z]");
        // Each component is checked under its own path, such as "size[1]", against the same
        // limits.
        for (int i = 0; i < 3; i++) CheckRange(n[i], $"{FieldPath(name)}[{i}]", min, max);
        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>
    /// The shape argument changes only the wording of errors, not what is accepted.
    /// </summary>
    public Vector2 Vector2(string name, float min, float max, Vector2? fallback = null, string shape = "[x, z]")
    {
        if (!TryGet(name, out var v))
        {
            if (fallback is { } f) return f;
            throw Error(name, "is missing");
        }
        var n = ReadNumbers(v, FieldPath(name), 2, 2, shape);
        for (int i = 0; i < 2; i++) CheckRange(n[i], $"{FieldPath(name)}[{i}]", min, max);
        return new Vector2(n[0], n[1]);
    }

    // ------------------------------------------------------------------ nesting

    public JsonFields Object(string name)
    {
        var v = Require(name);
        if (v.ValueKind != JsonValueKind.Object) throw Error(name, $"must be an object {{ ... }} (was {Describe(v)})");
        return new JsonFields(File, FieldPath(name), v, fail);
    }

    /// <summary>
    /// Null means absent; a value that is present but not an object is still an error.
    /// </summary>
    public JsonFields? OptionalObject(string name)
    {
        if (!TryGet(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Object) throw Error(name, $"must be an object {{ ... }} (was {Describe(v)})");
        return new JsonFields(File, FieldPath(name), v, fail);
    }

    /// <summary>Each element of an array of objects, read by <paramref name="readOne"/>; an absent array is empty.</summary>
    public List<T> Objects<T>(string name, Func<JsonFields, T> readOne, int minCount = 0, int maxCount = 2000)
    {
        var list = new List<T>();
        if (!TryGet(name, out var v))
        {
            // With minCount 1 an absent field and an empty array both fail, with different
            // messages; with 0 both give an empty list.
            if (minCount > 0) throw Error(name, "is missing");
            return list;
        }
        if (v.ValueKind != JsonValueKind.Array) throw Error(name, $"must be an array [ ... ] (was {Describe(v)})");
        int count = v.GetArrayLength();
        if (count < minCount) throw Error(name, $"needs at least {minCount} {(minCount == 1 ? "entry" : "entries")} (has {count})");
        if (count > maxCount) throw Error(name, $"may hold at most {maxCount} entries (has {count})");
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            string path = $"{FieldPath(name)}[{i}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw Fail(path, $"must be an object {{ ... }} (was {Describe(item)})");
            var fields = new JsonFields(File, path, item, fail);
            list.Add(readOne(fields));
            // Runs after readOne has asked for its fields, so readOne need not call Done; called
            // any earlier, it would report valid fields as unknown.
            fields.Done();
            i++;
        }
        return list;
    }

    /// <summary>Reports the first field of this object that no reader asked for, and any field given twice.</summary>
    public void Done()
    {
        // Call this only after every field has been asked for. It looks at this object's own
        // names; nested objects need their own call.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
        {
            // A JsonElement keeps repeated names while a lookup returns just one of them, so the
            // repeat has to be found by walking the object.
            if (!seen.Add(p.Name)) throw Error(p.Name, "is given twice");
            if (!read.Contains(p.Name))
            {
                // Sorted so the message does not depend on the order in which fields were read.
                var known = string.Join(", ", read.OrderBy(s => s, StringComparer.Ordinal));
                throw Error(p.Name, $"is not a field here (known fields: {known})");
            }
        }
    }

    // ------------------------------------------------------------------ element readers

    internal float[] ReadNumbers(JsonElement v, string path, int minLen, int maxLen, string shape)
    {
        if (v.ValueKind != JsonValueKind.Array)
            throw Fail(path, $"must be {shape} (was {Describe(v)})");
        int len = v.GetArrayLength();
        if (len < minLen || len > maxLen)
            throw Fail(path, $"must be {shape} (has {len} number{(len == 1 ? "" : "s")})");
        var result = new float[len];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
                throw Fail(path, $"must be {shape} of numbers (item {i} was {Describe(item)})");
            double d = item.GetDouble();
            // A literal too large for a double, such as 1e999, parses as infinity and is stopped
            // here.
            if (!double.IsFinite(d)) throw Fail(path, $"must hold finite numbers (item {i} was {d})");
            // No range is applied here; Vector3 and Vector2 check each returned number themselves.
            result[i++] = (float)d;
        }
        return result;
    }

    private float ReadNumber(JsonElement v, string path, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Number)
            throw Fail(path, $"must be a number (was {Describe(v)})");
        double d = v.GetDouble();
        if (!double.IsFinite(d)) throw Fail(path, $"must be a finite number (was {d})");
        // Narrowing can still overflow: 1e300 is a finite double but becomes infinity as a float,
        // which CheckRange refuses when max is finite.
        var f = (float)d;
        CheckRange(f, path, min, max);
        return f;
    }

    internal void CheckRange(float value, string path, float min, float max)
    {
        // Both limits are inclusive. NaN would pass, since both comparisons are false for it, so
        // callers must rule it out first, as the finite tests do.
        if (value < min || value > max)
            throw Fail(path, $"must be between {Fmt(min)} and {Fmt(max)} (was {Fmt(value)})");
    }

    private T ReadChoice<T>(JsonElement v, string path) where T : struct, Enum
    {
        var names = Enum.GetNames<T>();
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // Comparing with the names keeps out numeric text such as "1", which Enum.Parse alone
            // would accept.
            foreach (var n in names)
                if (string.Equals(n, s, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<T>(n);
        }
        var choices = string.Join(", ", names.Select(CamelCase));
        throw Fail(path, $"must be one of {choices} (was {Describe(v)})");
    }

    /// <summary>
    /// Lowers just the first letter: "ParkedCar" becomes "parkedCar".
    /// </summary>
    internal static string CamelCase(string name) => name.Length == 0 ? name : char.ToLowerInvariant(name[0]) + name[1..];

    /// <summary>
    /// Rounds to at most three decimals, with a point in every culture: 0.5 gives "0.5", 1000 gives
    /// "1000" and 0.0004 gives "0".
    /// </summary>
    internal static string Fmt(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Arrays and objects are named by kind, not printed, which keeps messages short.
    /// </summary>
    internal static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => Quote(v.GetString()!),
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };

    /// <summary>
    /// Text of 45 characters shows its first 40 and "..."; text of exactly 40 is shown whole.
    /// </summary>
    private static string Quote(string s) => "\"" + (s.Length > 40 ? s[..40] + "..." : s) + "\"";
}
