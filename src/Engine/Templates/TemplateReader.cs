/*
 * Turns template JSON into a tree of TemplateNode in two passes. Read parses the text and descends
 * through ReadNode, ReadComponent, ReadFields and ReadValue, each level extending the "where" text
 * that Fail puts in front of its message. References met on the way go into a list made for that
 * one call, and Resolve binds them to nodes once the whole tree exists. A broken rule ends the
 * read with a TemplateException, so a caller gets a complete tree or none. TemplateNode.Index is
 * not set here, yet RefValue.Build reads it, so it must be filled in before an instance is built.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace GearHawks.Engine;

/// <summary>
/// Reads the JSON form of a template into its model and checks all of it: every key, type, field, value and
/// reference inside the template. Only assets are left to be found when an instance is built.
/// </summary>
internal static class TemplateReader
{
    public const int FormatVersion = 1;

    /// <summary>
    /// MaxDepth also bounds the recursion of ReadNode, which keeps no depth count of its own. Each
    /// level of children costs two JSON levels, the array and the object in it, so 128 leaves room
    /// for about sixty levels of scene objects.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 128 };

    /// <summary>
    /// Carries references from the place they are read to the end of Read. The "where" text is
    /// stored with each one because the position in the JSON is no longer known when Resolve
    /// reports a bad target.
    /// </summary>
    private sealed class Pending
    {
        public readonly List<(RefValue Ref, string Where)> Refs = [];
    }

    public static TemplateNode Read(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        // Parse errors, too deep nesting included, are wrapped so that callers see bad JSON and
        // bad content as the same exception type.
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new TemplateException($"template is not valid JSON: {e.Message}", e); }
        // The elements are views into the document and are unusable once it is disposed. The model
        // holds only strings and converted values, so it can outlive this block; never store a
        // JsonElement in it.
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) throw Fail("the template", "must be a JSON object");
            // The root is only remembered in the loop and read after it. A wrong version or an
            // unknown top-level key is therefore reported before anything inside the root, even if
            // "root" comes first in the text.
            JsonElement? rootEl = null;
            foreach (var p in Properties(top, "the template"))
            {
                switch (p.Name)
                {
                    case "template":
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v) || v != FormatVersion)
                            throw Fail("the template", $"\"template\" must be the format version {FormatVersion}");
                        break;
                    case "root": rootEl = p.Value; break;
                    default: throw Fail("the template", $"unknown key \"{p.Name}\"");
                }
            }
            if (rootEl is null) throw Fail("the template", "has no \"root\" object");
            var pending = new Pending();
            var root = ReadNode(rootEl.Value, null, pending);
            // Must wait until the whole tree is read: a reference may point to an object or
            // component that comes later in the text than the reference itself.
            foreach (var (r, where) in pending.Refs) Resolve(root, r, where);
            return root;
        }
    }

    private static TemplateNode ReadNode(JsonElement el, TemplateNode? parent, Pending pending)
    {
        string where = parent is null ? "the root object" : $"a child of object \"{Describe(parent)}\"";
        if (el.ValueKind != JsonValueKind.Object) throw Fail(where, "must be a JSON object");
        // The name is fetched before the loop because the path, and with it the error messages and
        // the children's paths, depends on it wherever the key stands in the object.
        if (!el.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String)
            throw Fail(where, "needs a \"name\" text");
        var name = nameEl.GetString()!;
        // Resolve splits paths at '/', so an object with a slash in its name could not be reached
        // by a reference.
        if (name.Contains('/', StringComparison.Ordinal)) throw Fail(where, $"name \"{name}\" must not contain '/'");
        var node = new TemplateNode { Name = name };
        // The root's name is not part of a path: the root has "", its child Arm has "Arm", and
        // Arm's child Hand has "Arm/Hand".
        node.Path = parent is null ? string.Empty : parent.Path.Length == 0 ? name : parent.Path + "/" + name;
        where = $"object \"{Describe(node)}\"";

        bool hasRotation = false;
        foreach (var p in Properties(el, where))
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "name": break;
                case "tag":
                    if (v.ValueKind != JsonValueKind.String) throw Fail(where, "\"tag\" must be a text");
                    node.Tag = v.GetString()!;
                    break;
                case "layer":
                    // The cast to uint tests both ends at once: -1 becomes 4294967295 and fails
                    // the same comparison as 32.
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int layer) || (uint)layer > 31)
                        throw Fail(where, "\"layer\" must be a whole number from 0 to 31");
                    node.Layer = layer;
                    break;
                case "active":
                    node.Active = ReadBool(v, where, "active");
                    break;
                case "position": node.Position = ReadVector3(v, where, "position"); break;
                case "scale": node.Scale = ReadVector3(v, where, "scale"); break;
                case "rotation" or "euler":
                    // Properties catches the same key given twice, but "rotation" and "euler" are
                    // different keys for one setting, so this flag is needed to keep the later
                    // from replacing the earlier.
                    if (hasRotation) throw Fail(where, "give either \"rotation\" or \"euler\", not both");
                    hasRotation = true;
                    node.Rotation = p.Name == "euler"
                        ? Quat.Euler(ReadVector3(v, where, "euler"))
                        : Quaternion.Normalize(ToQuaternion(ReadNumbers(v, 4, 4, where, "rotation")));
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) throw Fail(where, "\"components\" must be an array");
                    // The position in the array identifies a component in messages until its type
                    // is known; from then on ReadComponent uses the type's name.
                    int i = 0;
                    foreach (var c in v.EnumerateArray()) node.Components.Add(ReadComponent(c, node, i++, pending));
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw Fail(where, "\"children\" must be an array");
                    foreach (var c in v.EnumerateArray()) node.Children.Add(ReadNode(c, node, pending));
                    break;
                default:
                    throw Fail(where, $"unknown key \"{p.Name}\"");
            }
        }
        return node;
    }

    private static TemplateComponent ReadComponent(JsonElement el, TemplateNode node, int index, Pending pending)
    {
        string where = $"object \"{Describe(node)}\", component {index}";
        if (el.ValueKind != JsonValueKind.Object) throw Fail(where, "must be a JSON object");
        // The type is fetched ahead of the loop since both the "enabled" check and the field
        // lookup need it, in whatever order the keys are written.
        if (!el.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw Fail(where, "needs a \"type\" text");
        // FindComponent refuses Transform and abstract types, so a node's Components never holds a
        // transform. HasComponent relies on this when it counts the transform separately.
        var type = TemplateTypes.FindComponent(typeEl.GetString()!, out var error) ?? throw Fail(where, error);
        var component = new TemplateComponent { Type = type };
        where = $"object \"{Describe(node)}\", component {type.Name}";
        foreach (var p in Properties(el, where))
        {
            switch (p.Name)
            {
                case "type": break;
                case "enabled":
                    if (!typeof(Behaviour).IsAssignableFrom(type)) throw Fail(where, "\"enabled\" is only for behaviours");
                    component.Enabled = ReadBool(p.Value, where, "enabled");
                    break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Fail(where, "\"fields\" must be an object");
                    ReadFields(p.Value, type, component.Fields, where, pending);
                    break;
                default:
                    throw Fail(where, $"unknown key \"{p.Name}\"");
            }
        }
        return component;
    }

    /// <summary>
    /// Serves both components and plain objects. Values are added in the order of the JSON keys,
    /// which is also the order in which ObjectValue.Build sets them.
    /// </summary>
    private static void ReadFields(JsonElement el, Type type, List<(FieldInfo, TemplateValue)> into, string where, Pending pending)
    {
        var fields = ComponentState.FieldsOf(type);
        foreach (var p in Properties(el, where))
        {
            FieldInfo? field = null;
            foreach (var f in fields)
                if (ComponentState.NameOf(f) == p.Name) { field = f; break; }
            // Names are compared through ComponentState.NameOf, so the message lists the names a
            // template has to write.
            if (field is null)
            {
#pragma warning disable RS0030 // LINQ: the error message of a bad template, at load
                var known = string.Join(", ", fields.Select(ComponentState.NameOf));
#pragma warning restore RS0030
                throw Fail(where, $"unknown field \"{p.Name}\" of {type.Name} (its fields: {(known.Length == 0 ? "none" : known)})");
            }
            // Depth starts again at 0 for each field. It grows by one per array or list level,
            // while nesting through plain objects is bounded by the parser's MaxDepth.
            into.Add((field, ReadValue(p.Value, field.FieldType, $"{where}, field \"{p.Name}\"", pending, 0)));
        }
    }

    private static TemplateValue ReadValue(JsonElement v, Type t, string where, Pending pending, int depth)
    {
        if (depth > 32) throw Fail(where, "values are nested too deeply");
        var kind = TemplateFieldKinds.Of(t);
        bool isNull = v.ValueKind == JsonValueKind.Null;
        // Null is taken for reference types and Nullable types and shares one literal. For other
        // value types it falls through to the switch, where the reader for the kind rejects it;
        // null for an int ends in "expected a whole number". An unsupported type goes on to its
        // own error even for null.
        if (isNull && (!t.IsValueType || Nullable.GetUnderlyingType(t) is not null) && kind != TemplateFieldKind.Unsupported) return LiteralValue.Null;
        switch (kind)
        {
            case TemplateFieldKind.Bool: return new LiteralValue(ReadBool(v, where, null));
            case TemplateFieldKind.Integer:
                // Decimal holds every long and ulong exactly, which double does not. The test is
                // on the value and not the spelling, so 3.0 and 1e3 pass as whole numbers and 2.5
                // does not.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDecimal(out decimal d) && d == decimal.Truncate(d))
                {
                    // ChangeType checks the range and boxes the exact field type: 300 for a byte
                    // overflows and becomes a template error.
                    try { return new LiteralValue(Convert.ChangeType(d, t, CultureInfo.InvariantCulture)); }
                    catch (OverflowException) { throw Fail(where, $"{d} does not fit a {t.Name}"); }
                }
                throw Fail(where, $"expected a whole number ({t.Name})");
            case TemplateFieldKind.Real:
            {
                double x = ReadReal(v, where);
                // The cast to object matters: without it both branches would be unified to double,
                // and a float field would get a boxed double, which reflection refuses to store.
                return new LiteralValue(t == typeof(float) ? (object)(float)x : x);
            }
            case TemplateFieldKind.Text:
                if (v.ValueKind != JsonValueKind.String) throw Fail(where, "expected a text");
                return new LiteralValue(v.GetString());
            case TemplateFieldKind.Enum: return new LiteralValue(ReadEnum(v, t, where));
            case TemplateFieldKind.Vector2:
            {
                var n = ReadNumbers(v, 2, 2, where, null);
                return new LiteralValue(new Vector2(n[0], n[1]));
            }
            case TemplateFieldKind.Vector3: return new LiteralValue(ReadVector3(v, where, null));
            case TemplateFieldKind.Vector4:
            {
                var n = ReadNumbers(v, 4, 4, where, null);
                return new LiteralValue(new Vector4(n[0], n[1], n[2], n[3]));
            }
            // The four numbers are used as given; only a node's own "rotation" is normalised.
            case TemplateFieldKind.Quaternion: return new LiteralValue(ToQuaternion(ReadNumbers(v, 4, 4, where, null)));
            case TemplateFieldKind.Color:
            {
                var n = ReadNumbers(v, 3, 4, where, null);
                // Alpha is optional: [1, 0, 0] gives the same colour as [1, 0, 0, 1].
                return new LiteralValue(new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f));
            }
            case TemplateFieldKind.Array:
            case TemplateFieldKind.List:
            {
                if (v.ValueKind != JsonValueKind.Array) throw Fail(where, "expected an array");
                var element = kind == TemplateFieldKind.Array ? t.GetElementType()! : t.GetGenericArguments()[0];
                var items = new List<TemplateValue>();
                int i = 0;
                foreach (var item in v.EnumerateArray()) items.Add(ReadValue(item, element, $"{where}[{i++}]", pending, depth + 1));
                // An array is created from its element type, but a list from the full list type,
                // hence the different first arguments.
                return kind == TemplateFieldKind.Array ? new ArrayValue(element, items) : new ListValue(t, items);
            }
            case TemplateFieldKind.EngineObject:
            {
                // Both forms are JSON objects, so the asset form is tried first; ReadRef would
                // reject it for having no "$ref".
                if (TryReadAsset(v, t, where, out var asset)) return asset;
                return ReadRef(v, t, where, pending);
            }
            case TemplateFieldKind.AssetOnly:
                if (TryReadAsset(v, t, where, out var only)) return only;
                throw Fail(where, $"a {t.Name} can only be null or {{\"$asset\": path}}");
            case TemplateFieldKind.Plain:
            {
                // Has to come before ReadFields, which would report "$asset" as an unknown field.
                if (TryReadAsset(v, t, where, out var plainAsset)) return plainAsset;
                if (v.ValueKind != JsonValueKind.Object) throw Fail(where, $"expected an object with the fields of {t.Name}");
                var fields = new List<(FieldInfo, TemplateValue)>();
                ReadFields(v, t, fields, where, pending);
                return new ObjectValue(t, fields);
            }
            default:
                throw Fail(where, $"a field of type {t.Name} cannot be set by a template");
        }
    }

    /// <summary>
    /// Returns false only if the value has no "$asset" key; a malformed asset form throws instead.
    /// On false the out value is just a filler that callers must ignore. Whether the asset exists
    /// and has the right type is tested later, in AssetValue.Build, which logs a problem and yields
    /// null.
    /// </summary>
    private static bool TryReadAsset(JsonElement v, Type t, string where, out TemplateValue value)
    {
        value = LiteralValue.Null;
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("$asset", out var path)) return false;
        if (path.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(path.GetString())) throw Fail(where, "\"$asset\" must be a non-empty path");
        foreach (var p in v.EnumerateObject())
            if (p.Name != "$asset") throw Fail(where, $"unknown key \"{p.Name}\" beside \"$asset\"");
        value = new AssetValue(path.GetString()!, t);
        return true;
    }

    /// <summary>
    /// Gives back a RefValue whose Node is still null and queues it for Resolve. Building it before
    /// then would fail.
    /// </summary>
    private static TemplateValue ReadRef(JsonElement v, Type t, string where, Pending pending)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("$ref", out var pathEl) || pathEl.ValueKind != JsonValueKind.String)
            throw Fail(where, "expected null, {\"$ref\": path} or {\"$asset\": path}");
        Type? componentType = null;
        int index = 0;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "$ref": break;
                case "$component":
                {
                    if (p.Value.ValueKind != JsonValueKind.String) throw Fail(where, "\"$component\" must be a type name");
                    var name = p.Value.GetString()!;
                    // Transform is matched here by bare or full name because FindComponent turns
                    // it down, though a reference to one is valid.
                    componentType = name is "Transform" || name == TemplateTypes.NameOf(typeof(Transform))
                        ? typeof(Transform)
                        : TemplateTypes.FindComponent(name, out var error) ?? throw Fail(where, error);
                    break;
                }
                case "$index":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out index) || index < 0)
                        throw Fail(where, "\"$index\" must be a whole number of 0 or more");
                    break;
                default:
                    throw Fail(where, $"unknown key \"{p.Name}\" in a reference");
            }
        }
        // Without "$component" the field's type decides: a Transform field refers to the object's
        // transform, while a GameObject or EngineObject field refers to the object itself.
        if (componentType is null && t != typeof(GameObject) && t != typeof(EngineObject)) componentType = t;
        if (componentType is not null && !t.IsAssignableFrom(componentType))
            throw Fail(where, $"a {componentType.Name} does not fit a field of type {t.Name}");
        // Outer slashes are dropped, so "/Arm/Hand/" equals "Arm/Hand", and both "" and "/" mean
        // the root.
        var r = new RefValue(pathEl.GetString()!.Trim('/'), componentType, index);
        pending.Refs.Add((r, where));
        return r;
    }

    /// <summary>
    /// Walks down from the root one name at a time. Where siblings share a name, the first in the
    /// list is taken.
    /// </summary>
    private static void Resolve(TemplateNode root, RefValue r, string where)
    {
        var node = root;
        if (r.Path.Length > 0)
        {
            foreach (var part in r.Path.Split('/'))
            {
                TemplateNode? next = null;
                foreach (var c in node.Children)
                    if (c.Name == part) { next = c; break; }
                node = next ?? throw Fail(where, $"refers to \"{r.Path}\", which is not an object of this template");
            }
        }
        // The index counts from 0 over components assignable to the type, derived ones included,
        // so index 1 needs two matches. RefValue.Build counts in the same way on the finished
        // object.
        if (r.ComponentType is not null && !node.HasComponent(r.ComponentType, r.Index))
            throw Fail(where, $"refers to {r.ComponentType.Name} #{r.Index} on \"{Describe(node)}\", which that object does not have");
        // Set only after both checks, since Build uses Node without testing it for null.
        r.Node = node;
    }

    /// <summary>
    /// JsonDocument keeps repeated keys, so without this check a second "tag" would replace the
    /// first unnoticed. Being an iterator, it runs along with the caller's loop: a duplicate is
    /// reported when it is reached, after the earlier keys were handled. Comparison is ordinal, so
    /// "Tag" is not a repeat of "tag" but ends as an unknown key.
    /// </summary>
    private static IEnumerable<JsonProperty> Properties(JsonElement el, string where)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in el.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw Fail(where, $"key \"{p.Name}\" is given twice");
            yield return p;
        }
    }

    /// <summary>
    /// A null key means that "where" already names the field; node and component settings pass
    /// their key to have it in the message.
    /// </summary>
    private static bool ReadBool(JsonElement v, string where, string? key)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        throw Fail(where, key is null ? "expected true or false" : $"\"{key}\" must be true or false");
    }

    private static double ReadReal(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Number) return v.GetDouble();
        if (v.ValueKind == JsonValueKind.String)
        {
            // JSON numbers cannot express these three values, so they are written as texts in
            // exactly this spelling. ReadNumbers comes through here too, so vector parts may use
            // them.
            switch (v.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }
        throw Fail(where, "expected a number");
    }

    private static object ReadEnum(JsonElement v, Type t, string where)
    {
        // TryParse also accepts digits and comma-separated names. The first-character test keeps
        // "3" or "-1" from passing as a name, and a combination such as "A, B" that is no defined
        // value passes only for a flags enum. TryParse fails on an empty text, so it must stay
        // ahead of the [0] lookups.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out var named)
            && (Enum.IsDefined(t, named) || t.IsDefined(typeof(FlagsAttribute), false)) && !char.IsAsciiDigit(v.GetString()![0]) && v.GetString()![0] != '-')
            return named;
        // A JSON number is converted without asking whether the enum has a name for it.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)) return Enum.ToObject(t, n);
        throw Fail(where, $"expected one of {string.Join(", ", Enum.GetNames(t))}");
    }

    private static Vector3 ReadVector3(JsonElement v, string where, string? key)
    {
        var n = ReadNumbers(v, 3, 3, where, key);
        return new Vector3(n[0], n[1], n[2]);
    }

    private static float[] ReadNumbers(JsonElement v, int min, int max, string where, string? key)
    {
        string what = key is null ? "the value" : $"\"{key}\"";
        // The wording names just the two bounds, which fits the 3 or 4 numbers of a colour; a
        // wider range would need another text.
        string count = min == max ? $"{min}" : $"{min} or {max}";
        if (v.ValueKind != JsonValueKind.Array) throw Fail(where, $"{what} must be an array of {count} numbers");
        int len = v.GetArrayLength();
        if (len < min || len > max) throw Fail(where, $"{what} must be an array of {count} numbers");
        var result = new float[len];
        int i = 0;
        foreach (var item in v.EnumerateArray()) result[i++] = (float)ReadReal(item, where);
        return result;
    }

    /// <summary>
    /// The order is x, y, z, w, with the scalar part last.
    /// </summary>
    private static Quaternion ToQuaternion(float[] n) => new(n[0], n[1], n[2], n[3]);

    /// <summary>
    /// The root's path is empty, so its name stands in for it in messages.
    /// </summary>
    private static string Describe(TemplateNode node) => node.Path.Length == 0 ? node.Name : node.Path;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Fail(...)",
    /// also after ??, and the compiler knows the path ends there.
    /// </summary>
    private static TemplateException Fail(string where, string problem) => new($"template {where}: {problem}");
}
