/*
 * Reads fields from parsed JSON and turns a missing or ill-typed one into a FormatException naming
 * the field. CheckNoDuplicateKeys works earlier, on the raw bytes, and is given the file's path,
 * so it throws BuildException. The field readers see just a JsonElement, so naming the file is
 * left to their caller. The optional readers treat a parent that is not an object as one without
 * the field, whereas RequiredString refuses it.
 */
using System.Numerics;
using System.Text.Json;

namespace Quillmere.BundleBuilder;

public static class JsonOptions
{
    /// <summary>
    /// CheckNoDuplicateKeys repeats these two settings in its reader options. If only these were
    /// loosened, that scan would stop at the first construct it rejects and miss duplicates after
    /// it.
    /// </summary>
    public static readonly JsonDocumentOptions Document = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
}

/// <summary>Small readers over JsonElement that fail with messages naming the field.</summary>
public static class Json
{
    /// <summary>
    /// Refuses a document that gives one key twice in an object: the readers would silently take
    /// one of the two, and some would crash. The message names the key and where it is.
    /// </summary>
    public static void CheckNoDuplicateKeys(ReadOnlySpan<byte> utf8, string sourcePath)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
        // Both stacks hold one entry per open object or array, so they must be pushed and popped
        // together. An array's entry is null, since it has no keys.
        var keys = new Stack<HashSet<string>?>();
        var path = new Stack<string>();
        // The key whose value comes next; empty at the root and for array elements.
        string pending = "";
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        keys.Push(new HashSet<string>(StringComparer.Ordinal));
                        path.Push(pending);
                        break;
                    case JsonTokenType.StartArray:
                        keys.Push(null);
                        path.Push(pending);
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        keys.Pop();
                        path.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                    {
                        string key = reader.GetString()!;
                        if (!keys.Peek()!.Add(key))
                        {
                            // For {"a":{"b":1,"b":2}} the path stack holds "" and "a", giving "key
                            // 'b' is given twice in 'a'". Array elements add no part to the path.
                            string where = string.Join(".", path.Reverse().Where(p => p.Length > 0));
                            throw new BuildException(sourcePath, $"key '{key}' is given twice{(where.Length > 0 ? $" in '{where}'" : "")}");
                        }
                        pending = key;
                        // Skips the reset below the switch, so the key is still pending when its
                        // value is read.
                        continue;
                    }
                }
                pending = "";
            }
        }
        catch (JsonException)
        {
            // Broken JSON is reported by the reader of the file, which knows its own form.
        }
    }

    public static string RequiredString(JsonElement obj, string name)
    {
        // TryGetProperty throws its own InvalidOperationException on anything but an object, so
        // the kind is tested first.
        if (obj.ValueKind != JsonValueKind.Object) throw new FormatException($"expected an object holding '{name}'");
        if (!obj.TryGetProperty(name, out var v)) throw new FormatException($"missing field '{name}'");
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString())) throw new FormatException($"field '{name}' must be a non-empty text");
        return v.GetString()!;
    }

    public static string? OptionalString(JsonElement obj, string name)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"field '{name}' must be a text");
        return v.GetString();
    }

    /// <summary>
    /// Only an absent field gives the fallback: null, 2.5 and 3000000000 (beyond int) are refused.
    /// OptionalString, in contrast, takes null as absent.
    /// </summary>
    public static int OptionalInt(JsonElement obj, string name, int fallback)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw new FormatException($"field '{name}' must be a whole number");
        return i;
    }

    public static bool OptionalBool(JsonElement obj, string name, bool fallback)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"field '{name}' must be true or false"),
        };
    }

    public static string[] OptionalStrings(JsonElement obj, string name)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"field '{name}' must be a list of texts");
        return v.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException($"field '{name}' must hold only texts")).ToArray();
    }

    public static float Number(JsonElement v, string what)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"{what} must be a number");
        return v.GetSingle();
    }

    /// <summary>A list of 1 to 4 numbers, padded with <paramref name="pad"/>.</summary>
    public static float[] Numbers(JsonElement v, string what, int max = 4)
    {
        // A bare number counts as a list of one, so 0.5 and [0.5] give the same result.
        if (v.ValueKind == JsonValueKind.Number) return [v.GetSingle()];
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"{what} must be a number or a list of numbers");
        var list = v.EnumerateArray().Select(e => Number(e, what)).ToArray();
        if (list.Length == 0 || list.Length > max) throw new FormatException($"{what} must hold 1 to {max} numbers");
        return list;
    }

    public static Vector4 Vector(JsonElement v, string what, float pad)
    {
        var n = Numbers(v, what);
        // Y and Z take the pad, but a missing W is 0 for pad 0 and otherwise 1: [0.5] with pad
        // 0.25 becomes (0.5, 0.25, 0.25, 1).
        return new Vector4(n[0], n.Length > 1 ? n[1] : pad, n.Length > 2 ? n[2] : pad, n.Length > 3 ? n[3] : (pad == 0 ? 0 : 1));
    }
}
