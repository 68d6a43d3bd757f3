using System.Collections;
using System.Text.Json;

namespace Ferrowind.Desktop;

/// <summary>
/// The one JSON line a headless run prints, written as the serializer would write it but without it: the serializer
/// works out by reflection how to write each type it meets the first time, which cost every run 40-50 ms at its end
/// (against 4-5 ms here), as long as five simulated seconds of play. Kinds of value not known here go through the
/// serializer as before.
/// </summary>
public static class JsonLine
{
    public static string Of(IEnumerable<KeyValuePair<string, object?>> fields)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, value) in fields)
            {
                w.WritePropertyName(key);
                Value(w, value);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Value(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case double d: w.WriteNumberValue(d); break;
            case float f: w.WriteNumberValue(f); break;
            case IEnumerable<KeyValuePair<string, object?>> o: Object(w, o); break;
            case IList list:
                w.WriteStartArray();
                foreach (var item in list) Value(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteRawValue(JsonSerializer.Serialize(value, value.GetType()), skipInputValidation: true); break;
        }
    }

    private static void Object(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        w.WriteStartObject();
        foreach (var (key, value) in fields)
        {
            w.WritePropertyName(key);
            Value(w, value);
        }
        w.WriteEndObject();
    }
}
