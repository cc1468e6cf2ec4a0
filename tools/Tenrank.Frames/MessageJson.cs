/*
 * Converts messages to indented JSON and back, guided by the field schemas of the catalogue
 * instead of code for each class. WriteObject and ReadObject mirror each other: both switch on the
 * wire type and call themselves for nested records, so a change to the JSON form of a type has to
 * be made in both. Input of the wrong shape is reported as FormatException, usually with the path
 * to the value, while text that is not JSON raises the parser's JsonException.
 */
using System.Globalization;
using System.Text.Json;
using Tenrank.Protocol;
using Tenrank.Protocol.Wire;

namespace Tenrank.Frames;

/// <summary>
/// A message as JSON: {"class": name, "fields": {...}} with fields by property name in wire order,
/// records nested the same way, lists as arrays, date-times as {"datetime": ISO 8601, "kind": ...}.
/// </summary>
internal static class MessageJson
{
    /// <summary>
    /// Seven fraction digits are the full 100-nanosecond precision of DateTime, so no ticks are
    /// lost on the way out and back. The format carries no zone, which is why the kind is written
    /// beside it.
    /// </summary>
    private const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff";

    public static string Write(NetMsg msg)
    {
        // The writer has its own block because disposing it flushes the last bytes into the
        // buffer; reading the buffer earlier could give truncated JSON.
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            WriteObject(w, msg, Catalogue.ForType(msg.GetType())!);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteObject(Utf8JsonWriter w, object obj, ClassSchema schema)
    {
        w.WriteStartObject();
        w.WriteString("class", schema.Name);
        w.WriteStartObject("fields");
        foreach (var f in schema.Fields)
        {
            w.WritePropertyName(f.Name);
            switch (f.Type)
            {
                case WireType.Text: WriteText(w, f.GetText!(obj)); break;
                // Booleans go through the integer accessor: zero is false and other values are
                // true.
                case WireType.Bool: w.WriteBooleanValue(f.GetInt!(obj) != 0); break;
                case WireType.Byte:
                case WireType.Int32: w.WriteNumberValue(f.GetInt!(obj)); break;
                case WireType.Single:
                    float v = f.GetSingle!(obj);
                    // JSON has no number for NaN or the infinities and the writer rejects them, so
                    // they go out as strings, which ReadObject parses back.
                    if (float.IsFinite(v)) w.WriteNumberValue(v);
                    else w.WriteStringValue(v.ToString(CultureInfo.InvariantCulture));
                    break;
                case WireType.DateTime:
                    var d = f.GetDate!(obj);
                    w.WriteStartObject();
                    w.WriteString("datetime", d.ToString(DateFormat, CultureInfo.InvariantCulture));
                    w.WriteString("kind", d.Kind.ToString());
                    w.WriteEndObject();
                    break;
                case WireType.TextList:
                    // A missing list becomes null and an empty one [], so the two stay distinct
                    // when read back.
                    if (f.GetRef!(obj) is not List<string?> texts) { w.WriteNullValue(); break; }
                    w.WriteStartArray();
                    foreach (var s in texts) WriteText(w, s);
                    w.WriteEndArray();
                    break;
                case WireType.AccountList:
                    if (f.GetRef!(obj) is not List<Account?> accounts) { w.WriteNullValue(); break; }
                    w.WriteStartArray();
                    foreach (var a in accounts)
                    {
                        if (a is null) w.WriteNullValue();
                        else WriteObject(w, a, Catalogue.AccountSchema);
                    }
                    w.WriteEndArray();
                    break;
                default:
                    // Reached by the single nested records. The schema is looked up from the
                    // object's own type, which must be in the catalogue.
                    var record = f.GetRef!(obj);
                    if (record is null) w.WriteNullValue();
                    else WriteObject(w, record, Catalogue.ForType(record.GetType())!);
                    break;
            }
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void WriteText(Utf8JsonWriter w, string? s)
    {
        if (s is null) w.WriteNullValue();
        else w.WriteStringValue(s);
    }

    /// <summary>Reads a message from JSON; fields left out keep their defaults, "OP" its class's code.</summary>
    /// <exception cref="FormatException">the JSON does not describe a message of the catalogue</exception>
    public static NetMsg Read(string json)
    {
        // The elements are views into this document, so values and lists are copied out in full
        // before it is disposed.
        using var doc = JsonDocument.Parse(json);
        var obj = ReadObject(doc.RootElement, "message");
        return obj as NetMsg ?? throw new FormatException($"{obj.GetType().Name} is a record, not a message");
    }

    /// <summary>
    /// The path grows with the nesting and serves the error messages: element 2 of a list field
    /// Friends is "message.Friends[2]", and its field Username is "message.Friends[2].Username".
    /// </summary>
    private static object ReadObject(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{path}: expected an object");
        if (!e.TryGetProperty("class", out var cls) || cls.ValueKind != JsonValueKind.String)
            throw new FormatException($"{path}: no \"class\"");
        var schema = Catalogue.ForName(cls.GetString()!) ?? throw new FormatException($"{path}: unknown class \"{cls.GetString()}\"");
        var obj = schema.Create();
        // Set before the fields are read, so that an "OP" given in the JSON replaces it.
        if (schema.IsMessage) ((NetMsg)obj).OP = schema.Op;
        if (!e.TryGetProperty("fields", out var fields)) return obj;
        if (fields.ValueKind != JsonValueKind.Object) throw new FormatException($"{path}: \"fields\" is not an object");
        // Names must match exactly, including case. If a name occurs twice, both values are
        // applied in order and the last one stays.
        foreach (var p in fields.EnumerateObject())
        {
            var f = schema.Fields.FirstOrDefault(x => x.Name == p.Name)
                ?? throw new FormatException($"{path}: {schema.Name} has no field \"{p.Name}\"");
            string at = $"{path}.{p.Name}";
            var v = p.Value;
            try
            {
                switch (f.Type)
                {
                    case WireType.Text: f.SetText!(obj, Text(v, at)); break;
                    case WireType.Bool: f.SetInt!(obj, v.GetBoolean() ? 1 : 0); break;
                    // A number outside the range, such as 300 for a byte, raises FormatException
                    // by itself; a value that is no number raises InvalidOperationException, which
                    // is translated below.
                    case WireType.Byte: f.SetInt!(obj, v.GetByte()); break;
                    case WireType.Int32: f.SetInt!(obj, v.GetInt32()); break;
                    case WireType.Single:
                        // The string form is there for "NaN" and the infinities, but a quoted
                        // number such as "1.5" is accepted as well.
                        f.SetSingle!(obj, v.ValueKind == JsonValueKind.String ? float.Parse(v.GetString()!, CultureInfo.InvariantCulture) : v.GetSingle());
                        break;
                    case WireType.DateTime: f.SetDate!(obj, Date(v, at)); break;
                    case WireType.TextList:
                        f.SetRef!(obj, v.ValueKind == JsonValueKind.Null ? null : Array(v, at).Select((x, i) => Text(x, $"{at}[{i}]")).ToList());
                        break;
                    case WireType.AccountList:
                        f.SetRef!(obj, v.ValueKind == JsonValueKind.Null ? null : Array(v, at).Select((x, i) => x.ValueKind == JsonValueKind.Null ? null : Record<Account>(x, $"{at}[{i}]")).ToList());
                        break;
                    case WireType.Account: f.SetRef!(obj, v.ValueKind == JsonValueKind.Null ? null : Record<Account>(v, at)); break;
                    case WireType.Game: f.SetRef!(obj, v.ValueKind == JsonValueKind.Null ? null : Record<Game>(v, at)); break;
                    case WireType.Message: f.SetRef!(obj, v.ValueKind == JsonValueKind.Null ? null : Record<Message>(v, at)); break;
                }
            }
            catch (InvalidOperationException ex)
            {
                // JsonElement's getters throw InvalidOperationException for a value of the wrong
                // kind; callers expect FormatException, and the path tells where it was.
                throw new FormatException($"{at}: {ex.Message}");
            }
        }
        return obj;
    }

    /// <summary>
    /// The "class" inside the JSON decides what is built, and the cast then checks that it fits the
    /// field: a Game where an Account belongs is refused.
    /// </summary>
    private static T Record<T>(JsonElement e, string path) where T : class =>
        ReadObject(e, path) as T ?? throw new FormatException($"{path}: expected a {typeof(T).Name}");

    /// <summary>
    /// Numbers and booleans are not turned into text; null is kept apart from the empty string.
    /// </summary>
    private static string? Text(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => e.GetString(),
        _ => throw new FormatException($"{path}: expected text or null"),
    };

    /// <summary>
    /// Null is dealt with by the callers before this is reached, so here it counts as an error.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new FormatException($"{path}: expected an array or null");

    private static DateTime Date(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("datetime", out var d) || d.ValueKind != JsonValueKind.String)
            throw new FormatException($"{path}: expected {{\"datetime\": ..., \"kind\": ...}}");
        var kind = DateTimeKind.Unspecified;
        // A missing kind leaves Unspecified. A kind that is no string makes GetString throw, which
        // ReadObject reports with the path.
        if (e.TryGetProperty("kind", out var k) && !Enum.TryParse(k.GetString(), out kind))
            throw new FormatException($"{path}: unknown kind");
        // The match is exact: "2025-01-02T03:04:05" without its seven fraction digits is refused.
        if (!DateTime.TryParseExact(d.GetString(), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value))
            throw new FormatException($"{path}: expected a date-time like 2025-01-02T03:04:05.0000000");
        // Only labels the value with its kind; the clock time is not shifted.
        return DateTime.SpecifyKind(value, kind);
    }
}
