/*
 * Turns a tree of TemplateNode objects into indented JSON text. Write adds the format version and
 * hands the root to WriteNode, which calls itself for children and passes field values to
 * WriteValue; that one recurses through arrays, lists and nested objects down to WriteLiteral.
 * Keys and values go to one shared Utf8JsonWriter in document order, so a property name has to be
 * followed by exactly one value.
 */
using System.Numerics;
using System.Text.Json;

namespace GearHawks.Engine;

/// <summary>Writes a template model as JSON. Keys left at their defaults are not written.</summary>
internal static class TemplateJsonWriter
{
    public static string Write(TemplateNode root)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("template", TemplateReader.FormatVersion);
            w.WritePropertyName("root");
            WriteNode(w, root);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteNode(Utf8JsonWriter w, TemplateNode node)
    {
        w.WriteStartObject();
        w.WriteString("name", node.Name);
        // From here to the scale, a left-out key stands for the value it is compared with, so
        // changing one of these defaults changes the meaning of templates already written. The
        // comparisons are exact: a position of 0.000001 on one axis is written, and so is the
        // rotation (0, 0, 0, -1), although it turns nothing.
        if (node.Tag != GameObject.Untagged) w.WriteString("tag", node.Tag);
        if (node.Layer != 0) w.WriteNumber("layer", node.Layer);
        if (!node.Active) w.WriteBoolean("active", false);
        if (node.Position != Vector3.Zero) WriteFloats(w, "position", node.Position.X, node.Position.Y, node.Position.Z);
        if (node.Rotation != Quaternion.Identity) WriteFloats(w, "rotation", node.Rotation.X, node.Rotation.Y, node.Rotation.Z, node.Rotation.W);
        if (node.Scale != Vector3.One) WriteFloats(w, "scale", node.Scale.X, node.Scale.Y, node.Scale.Z);
        if (node.Components.Count > 0)
        {
            w.WriteStartArray("components");
            // Components keep their list order, and one without fields still gets its entry:
            // "$index" in a reference counts components by position.
            foreach (var c in node.Components)
            {
                w.WriteStartObject();
                w.WriteString("type", TemplateTypes.NameOf(c.Type));
                if (!c.Enabled) w.WriteBoolean("enabled", false);
                if (c.Fields.Count > 0)
                {
                    w.WriteStartObject("fields");
                    foreach (var (f, v) in c.Fields)
                    {
                        w.WritePropertyName(ComponentState.NameOf(f));
                        WriteValue(w, v);
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (node.Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in node.Children) WriteNode(w, c);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Each kind of TemplateValue needs a case that writes one complete JSON value, because the
    /// caller has already written the property name or opened the array.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, TemplateValue value)
    {
        switch (value)
        {
            case LiteralValue l: WriteLiteral(w, l.Value); break;
            case ArrayValue a:
                w.WriteStartArray();
                foreach (var item in a.Items) WriteValue(w, item);
                w.WriteEndArray();
                break;
            case ListValue l:
                w.WriteStartArray();
                foreach (var item in l.Items) WriteValue(w, item);
                w.WriteEndArray();
                break;
            case ObjectValue o:
                w.WriteStartObject();
                foreach (var (f, v) in o.Fields)
                {
                    w.WritePropertyName(ComponentState.NameOf(f));
                    WriteValue(w, v);
                }
                w.WriteEndObject();
                break;
            case RefValue r:
                w.WriteStartObject();
                // Written even when empty, since the empty path means the root. Without
                // "$component" the reference is to the object itself, and a missing "$index" means
                // 0, the first match.
                w.WriteString("$ref", r.Path);
                if (r.ComponentType is not null) w.WriteString("$component", TemplateTypes.NameOf(r.ComponentType));
                if (r.Index > 0) w.WriteNumber("$index", r.Index);
                w.WriteEndObject();
                break;
            case AssetValue a:
                w.WriteStartObject();
                // Only the path is written; the type to load is not in the JSON and has to come
                // from the field.
                w.WriteString("$asset", a.Path);
                w.WriteEndObject();
                break;
        }
    }

    private static void WriteLiteral(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case float f: WriteReal(w, f, f); break;
            case double d: WriteReal(w, d, null); break;
            // Enums are stored by name, so renaming a member breaks templates that use it.
            // Combined flags come out as "A, B", and a value without a name as its digits.
            case Enum e: w.WriteStringValue(e.ToString()); break;
            // Kept apart from the other integers because Convert.ToInt64 throws for values above
            // 9223372036854775807.
            case ulong u: w.WriteNumberValue(u); break;
            case int or long or short or byte or sbyte or uint or ushort: w.WriteNumberValue(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Vector2 v2: WriteFloats(w, null, v2.X, v2.Y); break;
            case Vector3 v3: WriteFloats(w, null, v3.X, v3.Y, v3.Z); break;
            case Vector4 v4: WriteFloats(w, null, v4.X, v4.Y, v4.Z, v4.W); break;
            case Quaternion q: WriteFloats(w, null, q.X, q.Y, q.Z, q.W); break;
            case Color c: WriteFloats(w, null, c.R, c.G, c.B, c.A); break;
            default: throw new TemplateException($"cannot write a {v.GetType().Name} value");
        }
    }

    // Vectors go on one line: "[0, 1.5, -2]" reads better than a number per line.
    private static void WriteFloats(Utf8JsonWriter w, string? name, params float[] values)
    {
        // The text goes out through WriteRawValue without validation, so it has to be valid JSON
        // as built here. The invariant culture matters for that: with a decimal comma, 1.5 would
        // become "1,5" and read as two numbers. NaN and the infinities are quoted because JSON has
        // no number for them.
        var sb = new System.Text.StringBuilder("[");
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            float f = values[i];
            if (float.IsNaN(f)) sb.Append("\"NaN\"");
            else if (float.IsPositiveInfinity(f)) sb.Append("\"Infinity\"");
            else if (float.IsNegativeInfinity(f)) sb.Append("\"-Infinity\"");
            else sb.Append(f.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        }
        sb.Append(']');
        // The name is null when the caller has already written the property name or the vector is
        // an array item.
        if (name is not null) w.WritePropertyName(name);
        w.WriteRawValue(sb.ToString(), skipInputValidation: true);
    }

    // Floats are written in their own shortest round-trip form, so 0.1f stays 0.1 and not 0.100000001.
    private static void WriteReal(Utf8JsonWriter w, double d, float? single)
    {
        // Widening a float to double keeps NaN and the infinities, so testing the double covers
        // both types. These cases must come first, as WriteNumberValue throws for them.
        if (double.IsNaN(d)) w.WriteStringValue("NaN");
        else if (double.IsPositiveInfinity(d)) w.WriteStringValue("Infinity");
        else if (double.IsNegativeInfinity(d)) w.WriteStringValue("-Infinity");
        else if (single is float f) w.WriteNumberValue(f);
        else w.WriteNumberValue(d);
    }
}
