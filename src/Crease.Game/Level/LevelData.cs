/*
 * Turns a level into its JSON text and back. Writing goes through ConvertToString, which streams
 * both arrays into a byte buffer with the two Write helpers. Reading goes through ConvertToObjetc,
 * which parses the text and lets TryRead walk it with the nested Try helpers; the first fault
 * stops the walk and comes back as a message naming the place. Only the form is checked here:
 * whether the outline and the drags make a playable level is decided afterwards, by
 * LevelEditorManager.ReadPlayForm.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Crease.Game;

/// <summary>
/// A level in the play form: the target outline in world units and the solution as drags. The text
/// form is compact JSON with vectors as objects of "x", "y" (and "z"); numbers are written in the
/// shortest form that reads back to the same 32-bit float.
/// </summary>
public sealed class LevelData
{
    public Vector3[]? finalMeshPoint;
    /// <summary>
    /// After a load the level manager holds this same list as its own, so a hint added there raises
    /// FoldLimit too, while the manager's foldCount keeps the number copied at load.
    /// </summary>
    public List<Hint>? hintList;

    /// <summary>The level's fold limit, the fewest folds that win it: its solution's folds.</summary>
    public int FoldLimit => hintList?.Count ?? 0;

    /// <summary>
    /// Both arrays are written even when their fields are null, because TryRead refuses a text
    /// lacking either. A level with nothing set gives {"finalMeshPoint":[],"hintList":[]}, which
    /// reads back as two empty collections and a FoldLimit of 0.
    /// </summary>
    public string ConvertToString()
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer holds back output until it is flushed, and disposing it does that; the buffer
        // must therefore be read only after this block ends.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("finalMeshPoint");
            var points = finalMeshPoint ?? Array.Empty<Vector3>();
            for (var i = 0; i < points.Length; i++)
            {
                var where = $"finalMeshPoint[{i}]";
                w.WriteStartObject();
                WriteNumber(w, "x", points[i].X, where);
                WriteNumber(w, "y", points[i].Y, where);
                WriteNumber(w, "z", points[i].Z, where);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("hintList");
            var hints = hintList ?? new List<Hint>();
            for (var i = 0; i < hints.Count; i++)
            {
                w.WriteStartObject();
                WriteVector(w, "startPos", hints[i].startPos, $"hintList[{i}].startPos");
                WriteVector(w, "endPos", hints[i].endPos, $"hintList[{i}].endPos");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Parses a play-form text. Members it does not know are ignored. A text that is not JSON of this
    /// form gives null and an error line saying what is wrong.
    /// </summary>
    public static LevelData? ConvertToObjetc(string str)
    {
        if (str is null)
        {
            Log.Error("level text: there is no text to read");
            return null;
        }
        try
        {
            // The document can be disposed on return because the level keeps only floats copied
            // out of it, no JsonElement.
            using var doc = JsonDocument.Parse(str);
            if (TryRead(doc.RootElement, out var data, out var error))
                return data;
            Log.Error($"level text: {error}");
            return null;
        }
        catch (JsonException e)
        {
            Log.Error($"level text: not valid JSON ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// All or nothing: data stays null until both arrays have been read to their end, so a fault in
    /// the last hint also discards the corners already read.
    /// </summary>
    static bool TryRead(JsonElement root, out LevelData? data, out string error)
    {
        data = null;
        // The kind is tested before any member is looked up, here and in the helpers:
        // TryGetProperty throws InvalidOperationException on a non-object, and the caller catches
        // only JsonException.
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "the text is not a JSON object";
            return false;
        }
        if (!root.TryGetProperty("finalMeshPoint", out var pointsJson) || pointsJson.ValueKind != JsonValueKind.Array)
        {
            error = "\"finalMeshPoint\" is missing or not an array";
            return false;
        }
        if (!root.TryGetProperty("hintList", out var hintsJson) || hintsJson.ValueKind != JsonValueKind.Array)
        {
            error = "\"hintList\" is missing or not an array";
            return false;
        }

        var points = new Vector3[pointsJson.GetArrayLength()];
        var i = 0;
        foreach (var p in pointsJson.EnumerateArray())
        {
            var where = $"finalMeshPoint[{i}]";
            // This must come before the look-up of "z", since it also establishes that the corner
            // is an object.
            if (!TryVector(p, where, out var xy, out error))
                return false;
            // A missing z stays 0, but one that is present and not a finite number rejects the
            // whole text.
            var z = 0f;
            // Older texts may hold plain 2D corners; the outline lies on z = 0 anyway.
            if (p.TryGetProperty("z", out var zJson) && !TryNumber(zJson, where + ".z", out z, out error))
                return false;
            points[i++] = new Vector3(xy, z);
        }

        var hints = new List<Hint>(hintsJson.GetArrayLength());
        i = 0;
        foreach (var h in hintsJson.EnumerateArray())
        {
            var where = $"hintList[{i++}]";
            if (h.ValueKind != JsonValueKind.Object)
            {
                error = $"{where} is not an object";
                return false;
            }
            if (!TryMemberVector(h, "startPos", where, out var start, out error)
                || !TryMemberVector(h, "endPos", where, out var end, out error))
                return false;
            hints.Add(new Hint(start, end));
        }

        data = new LevelData { finalMeshPoint = points, hintList = hints };
        error = "";
        return true;
    }

    /// <summary>
    /// The path grows at each level down, so a fourth hint whose start lacks y is reported as:
    /// hintList[3].startPos has no "y".
    /// </summary>
    static bool TryMemberVector(JsonElement owner, string name, string where, out Vector2 v, out string error)
    {
        if (owner.TryGetProperty(name, out var e))
            return TryVector(e, $"{where}.{name}", out v, out error);
        v = default;
        error = $"{where} has no \"{name}\"";
        return false;
    }

    static bool TryVector(JsonElement e, string where, out Vector2 v, out string error)
    {
        v = default;
        if (e.ValueKind != JsonValueKind.Object)
        {
            error = $"{where} is not an object with \"x\" and \"y\"";
            return false;
        }
        if (!TryMemberNumber(e, "x", where, out var x, out error) || !TryMemberNumber(e, "y", where, out var y, out error))
            return false;
        v = new Vector2(x, y);
        return true;
    }

    static bool TryMemberNumber(JsonElement owner, string name, string where, out float value, out string error)
    {
        if (owner.TryGetProperty(name, out var e))
            return TryNumber(e, $"{where}.{name}", out value, out error);
        value = 0;
        error = $"{where} has no \"{name}\"";
        return false;
    }

    static bool TryNumber(JsonElement e, string where, out float value, out string error)
    {
        // The kind comes first because TryGetSingle throws on anything but a number, so a quoted
        // "5" is refused, not converted. The finite test stops a number too large for a float,
        // such as 1e40, from entering as infinity.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out value) && float.IsFinite(value))
        {
            error = "";
            return true;
        }
        value = 0;
        error = $"{where} is not a finite 32-bit number";
        return false;
    }

    static void WriteVector(Utf8JsonWriter w, string name, Vector2 v, string where)
    {
        w.WriteStartObject(name);
        WriteNumber(w, "x", v.X, where);
        WriteNumber(w, "y", v.Y, where);
        w.WriteEndObject();
    }

    static void WriteNumber(Utf8JsonWriter w, string name, float value, string where)
    {
        // Tested before the writer sees the value, as Utf8JsonWriter throws on NaN and infinity.
        if (!float.IsFinite(value))
        {
            // JSON has no NaN or infinity; a broken value must not take the whole level text down.
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "level text: {0}.{1} is {2}, which JSON cannot hold; it is written as 0", where, name, value));
            value = 0;
        }
        w.WriteNumber(name, value);
    }
}
