using System.Text.Json;

namespace Ferrowind.Engine;

/// <summary>
/// The preference store's file as text: one indented object of whole numbers. Reading keeps what it can of a
/// damaged file and says what it dropped; writing produces exactly what reading takes back whole.
/// </summary>
internal static class PreferenceFile
{
    private static readonly JsonReaderOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Keeps every key whose value is a 32-bit integer, up to the point where the text stops making sense,
    /// each added through <paramref name="absorb"/> (which settles a key found twice). What was wrong goes
    /// into <paramref name="problems"/>; null when the text holds no object at all.
    /// </summary>
    public static Dictionary<string, int>? Parse(ReadOnlySpan<byte> bytes, List<string> problems, Action<Dictionary<string, int>, string, int> absorb)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var reader = new Utf8JsonReader(bytes, Lenient);
        Dictionary<string, int>? found = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add("the file holds no object");
                return null;
            }
            found = new Dictionary<string, int>(StringComparer.Ordinal);
            // The store writes what it reads indented and escaped, which may be several times the size read: keys that
            // would take the written file past what a start reads are dropped, or every start after would refuse it.
            // Counted exactly (the braces, and each key's line less the comma the last one lacks), so a file the store
            // wrote is always read whole.
            long written = 1 + Environment.NewLine.Length;
            bool tooLarge = false;
            // A key takes at most six times its own bytes when written (each character escaped as \uXXXX, the line's
            // frame and a value of eleven digits set against the quotes, colon and digit it had): a file far below the
            // limit cannot outgrow it, and is not counted (the escaping's first use costs a start some milliseconds).
            bool mayOutgrow = (long)bytes.Length * 8 + 64 > PreferenceStore.MaxFileBytes;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key;
                try
                {
                    key = reader.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    // A name that is not whole text (a lone surrogate escaped, bytes that are not UTF-8): no key could hold it.
                    reader.Read();
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                    problems.Add("a key is not valid text");
                    continue;
                }
                reader.Read();
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v))
                {
                    if (mayOutgrow && !found.ContainsKey(key)) written += WrittenLength(key, v);
                    if (written > PreferenceStore.MaxFileBytes)
                    {
                        problems.Add($"\"{Clip(key)}\" and the keys after it would make the file too large to read back");
                        tooLarge = true;
                        break;
                    }
                    absorb(found, key, v);
                    continue;
                }
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                problems.Add($"\"{Clip(key)}\" is not a whole number that fits 32 bits");
            }
            if (!tooLarge && reader.TokenType != JsonTokenType.EndObject) problems.Add("the file breaks off");
        }
        catch (JsonException e)
        {
            problems.Add($"the file breaks off: {e.Message}");
        }
        return found;
    }

    /// <summary>The bytes one key takes in the written file: new line, indent, the quoted key as escaped, colon and space, the value, comma.</summary>
    private static long WrittenLength(string key, int value) =>
        Environment.NewLine.Length + 2 + JsonEncodedText.Encode(key).EncodedUtf8Bytes.Length + 2 + 2 + Digits(value) + 1;

    private static int Digits(int value)
    {
        int n = value < 0 ? 2 : 1;
        for (long v = Math.Abs((long)value); v >= 10; v /= 10) n++;
        return n;
    }

    private static string Clip(string key) => key.Length <= 40 ? key : key[..40] + "...";

    /// <summary>
    /// The store as the file holds it: one indented object of whole numbers, as the serializer writes a
    /// dictionary. Written key by key: the serializer's first use builds its reflection machinery for the
    /// dictionary type, the dearest part of a stage's first frame.
    /// </summary>
    public static byte[] Serialize(Dictionary<string, int> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64 + values.Count * 24);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values) writer.WriteNumber(key, value);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
