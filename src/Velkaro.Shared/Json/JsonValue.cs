using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velkaro.Shared.Json;

/// <summary>
/// A JSON value as the game reads and writes it. Missing keys and indexes read as C# null,
/// a JSON null is a present value whose value text is empty.
/// </summary>
public sealed class JsonValue
{
    private const int MaxDepth = 64;

    private readonly OrderedDictionary<string, JsonValue>? members;
    private readonly List<JsonValue>? items;
    private readonly string? text;
    private readonly double number;
    private readonly bool flag;

    private JsonValue(JsonKind kind, string? text = null, double number = 0, bool flag = false)
    {
        Kind = kind;
        this.text = text;
        this.number = number;
        this.flag = flag;
        if (kind == JsonKind.Object) members = new OrderedDictionary<string, JsonValue>(StringComparer.Ordinal);
        if (kind == JsonKind.Array) items = new List<JsonValue>();
    }

    public JsonKind Kind { get; }

    public static JsonValue Null { get; } = new(JsonKind.Null);
    public static JsonValue True { get; } = new(JsonKind.Bool, flag: true);
    public static JsonValue False { get; } = new(JsonKind.Bool, flag: false);

    public static JsonValue NewObject() => new(JsonKind.Object);
    public static JsonValue NewArray() => new(JsonKind.Array);
    public static JsonValue From(string value) => new(JsonKind.String, text: value);
    public static JsonValue From(double value) => new(JsonKind.Number, number: value);
    public static JsonValue From(bool value) => value ? True : False;

    public static JsonValue ArrayOf(IEnumerable<string> values)
    {
        var array = NewArray();
        foreach (var v in values) array.Add(From(v));
        return array;
    }

    public static implicit operator JsonValue(string value) => From(value);
    public static implicit operator JsonValue(int value) => From(value);
    public static implicit operator JsonValue(long value) => From(value);
    public static implicit operator JsonValue(float value) => From(value);
    public static implicit operator JsonValue(double value) => From(value);
    public static implicit operator JsonValue(bool value) => From(value);

    public bool IsObject => Kind == JsonKind.Object;
    public bool IsArray => Kind == JsonKind.Array;
    public bool IsNull => Kind == JsonKind.Null;
    public bool IsString => Kind == JsonKind.String;
    public bool IsNumber => Kind == JsonKind.Number;

    /// <summary>Members of an object or items of an array; 0 for anything else.</summary>
    public int Count => members?.Count ?? items?.Count ?? 0;

    public IEnumerable<string> Keys => members?.Keys ?? Enumerable.Empty<string>();
    public IEnumerable<KeyValuePair<string, JsonValue>> Members => members ?? Enumerable.Empty<KeyValuePair<string, JsonValue>>();
    public IReadOnlyList<JsonValue> Items => items ?? (IReadOnlyList<JsonValue>)Array.Empty<JsonValue>();

    /// <summary>True when an object has the key, whatever its value (JSON null included).</summary>
    public bool Has(string key) => members is not null && members.ContainsKey(key);

    /// <summary>The member under <paramref name="key"/>, or null when absent or not an object. Setting on an object adds or replaces.</summary>
    public JsonValue? this[string key]
    {
        get => members is not null && members.TryGetValue(key, out var v) ? v : null;
        set
        {
            if (members is null) throw new InvalidOperationException("not a JSON object");
            members[key] = value ?? Null;
        }
    }

    /// <summary>The item at <paramref name="index"/>, or null when out of range or not an array.</summary>
    public JsonValue? this[int index] => items is not null && index >= 0 && index < items.Count ? items[index] : null;

    public void Add(JsonValue value)
    {
        if (items is null) throw new InvalidOperationException("not a JSON array");
        items.Add(value);
    }

    public bool Remove(string key) => members is not null && members.Remove(key);

    /// <summary>
    /// The plain text the game compares: a string without quotes, "True"/"False", a number in decimal,
    /// empty for null, compact JSON for objects and arrays.
    /// </summary>
    public string ValueText => Kind switch
    {
        JsonKind.String => text!,
        JsonKind.Bool => flag ? "True" : "False",
        JsonKind.Number => FormatNumber(number),
        JsonKind.Null => "",
        _ => ToJson(),
    };

    public override string ToString() => ValueText;

    public double AsDouble => Kind switch
    {
        JsonKind.Number => number,
        JsonKind.String => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
        JsonKind.Bool => flag ? 1 : 0,
        _ => 0,
    };

    public float AsFloat => (float)AsDouble;

    /// <summary>The value as a 32-bit signed integer: truncated toward zero and clamped to the integer range.</summary>
    public int AsInt
    {
        get
        {
            var d = Math.Truncate(AsDouble);
            if (double.IsNaN(d)) return 0;
            return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
        }
    }

    /// <summary>The value as a 64-bit signed integer: truncated toward zero and clamped to the range (exact up to 2^53).</summary>
    public long AsLong
    {
        get
        {
            var d = Math.Truncate(AsDouble);
            if (double.IsNaN(d)) return 0;
            return d >= long.MaxValue ? long.MaxValue : d <= long.MinValue ? long.MinValue : (long)d;
        }
    }

    public bool AsBool => Kind switch
    {
        JsonKind.Bool => flag,
        JsonKind.Number => number != 0,
        JsonKind.String => string.Equals(text, "true", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };

    /// <summary>Parses JSON text. Returns false (with a reason) for anything that is not one well-formed JSON value.</summary>
    public static bool TryParse(string text, out JsonValue value, out string error)
    {
        value = Null;
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth });
            value = FromElement(doc.RootElement);
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // A string escape that is half a surrogate pair ("\ud800") parses but cannot become text.
            error = e.Message;
            return false;
        }
    }

    /// <summary>Parses JSON text, or returns null when it is not JSON.</summary>
    public static JsonValue? Parse(string text) => TryParse(text, out var v, out _) ? v : null;

    public static JsonValue FromElement(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = NewObject();
                foreach (var p in e.EnumerateObject()) obj[p.Name] = FromElement(p.Value);
                return obj;
            case JsonValueKind.Array:
                var arr = NewArray();
                foreach (var item in e.EnumerateArray()) arr.Add(FromElement(item));
                return arr;
            case JsonValueKind.String:
                return From(e.GetString()!);
            case JsonValueKind.Number:
                return From(e.GetDouble());
            case JsonValueKind.True:
                return True;
            case JsonValueKind.False:
                return False;
            default:
                return Null;
        }
    }

    /// <summary>A deep copy, so a caller can change it without touching the original.</summary>
    public JsonValue Clone()
    {
        switch (Kind)
        {
            case JsonKind.Object:
                var obj = NewObject();
                foreach (var (k, v) in members!) obj[k] = v.Clone();
                return obj;
            case JsonKind.Array:
                var arr = NewArray();
                foreach (var v in items!) arr.Add(v.Clone());
                return arr;
            default:
                return this;
        }
    }

    /// <summary>How <see cref="ToJson"/> writes: compact, non-ASCII text as it is.</summary>
    public static JsonWriterOptions WriterOptions { get; } = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Compact JSON text.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, WriterOptions))
        {
            WriteTo(writer);
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    public void WriteTo(Utf8JsonWriter writer)
    {
        switch (Kind)
        {
            case JsonKind.Object:
                writer.WriteStartObject();
                foreach (var (k, v) in members!)
                {
                    writer.WritePropertyName(k);
                    v.WriteTo(writer);
                }
                writer.WriteEndObject();
                break;
            case JsonKind.Array:
                writer.WriteStartArray();
                foreach (var v in items!) v.WriteTo(writer);
                writer.WriteEndArray();
                break;
            case JsonKind.String:
                writer.WriteStringValue(text);
                break;
            case JsonKind.Number:
                if (double.IsFinite(number)) writer.WriteRawValue(FormatNumber(number), skipInputValidation: true);
                else writer.WriteNullValue();
                break;
            case JsonKind.Bool:
                writer.WriteBooleanValue(flag);
                break;
            default:
                writer.WriteNullValue();
                break;
        }
    }

    private static string FormatNumber(double d) => d.ToString("R", CultureInfo.InvariantCulture);
}
