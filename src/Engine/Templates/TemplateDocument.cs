/*
 * Turns the UTF-8 JSON text of a template or scene into a read-only tree of node, component and
 * property entries. Both public parsers go through Parse, which checks the encoding, the syntax
 * and the format number, then hands the top nodes to ReadNode; that one recurses into the children
 * and calls ReadComponent and ReadProperties on the way. The JSON path and the node path are
 * passed down as strings, so that a fault deep in the tree can say where it is. The first fault
 * ends the parse with a TemplateException. The finished tree does not depend on the JSON document,
 * which is disposed before Parse returns.
 */
using System.Text.Json;
using System.Text.Unicode;

namespace Engine.Templates;

/// <summary>One property value of a node or component as written, with where it was written.</summary>
public sealed record PropertyEntry(string Name, JsonElement Value, string JsonPath);

/// <summary>One component of a template node: a registered type name and its property values.</summary>
public sealed record ComponentEntry(string TypeName, bool Enabled, IReadOnlyList<PropertyEntry> Properties, string JsonPath);

/// <summary>One node of a template: a scene object with its node's properties, its components and children.</summary>
public sealed class NodeEntry
{
    /// <summary>
    /// Holds no '/', because ReadNode refuses one; siblings may share a name, and then they share a
    /// Path too.
    /// </summary>
    public required string Name { get; init; }
    public bool Active { get; init; } = true;
    /// <summary>
    /// Null when the document names no layer; the plan then leaves the object's layer alone.
    /// </summary>
    public string? Layer { get; init; }
    /// <summary>True when the node is a UI rectangle node rather than a plain node.</summary>
    public bool IsRect { get; init; }
    /// <summary>Properties of the node itself (local placement, rectangle), set like component properties.</summary>
    public required IReadOnlyList<PropertyEntry> NodeProperties { get; init; }
    public required IReadOnlyList<ComponentEntry> Components { get; init; }
    public required IReadOnlyList<NodeEntry> Children { get; init; }
    /// <summary>Names from the document's top node down to this one, joined by "/".</summary>
    public required string Path { get; init; }
    /// <summary>
    /// Built from zero-based array indexes: the second child of a template's root is
    /// "$.root.children[1]".
    /// </summary>
    public required string JsonPath { get; init; }
}

/// <summary>
/// A parsed template or scene file. A template has one "root" node; a scene has a list of "objects".
/// Parsing checks the structure only; types, members and references are checked when instantiating.
/// </summary>
public sealed class TemplateDocument
{
    public const int CurrentFormat = 1;

    /// <summary>
    /// Compared with case, so "Name" is an unknown member. A new node member must be added here as
    /// well as read in ReadNode, or documents that use it are refused.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal) { "name", "active", "layer", "rect", "node", "components", "children" };
    private static readonly HashSet<string> ComponentKeys = new(StringComparer.Ordinal) { "type", "enabled", "properties" };

    private TemplateDocument(string source, string? name, IReadOnlyList<NodeEntry> roots)
    {
        Source = source;
        Name = name;
        Roots = roots;
    }

    /// <summary>The name used in error texts (the asset's name).</summary>
    public string Source { get; }
    /// <summary>The "name" member of the document, if any.</summary>
    public string? Name { get; }
    /// <summary>The template's single root, or the scene's top-level objects.</summary>
    public IReadOnlyList<NodeEntry> Roots { get; }

    /// <summary>Parses a template: {"format": 1, "root": node}.</summary>
    public static TemplateDocument ParseTemplate(ReadOnlySpan<byte> json, string source) => Parse(json, source, scene: false);

    /// <summary>Parses a scene: {"format": 1, "name": text, "objects": [node, ...]}.</summary>
    public static TemplateDocument ParseScene(ReadOnlySpan<byte> json, string source) => Parse(json, source, scene: true);

    private static TemplateDocument Parse(ReadOnlySpan<byte> json, string source, bool scene)
    {
        // The JSON reader accepts bad UTF-8 inside strings and fails only when they are read.
        if (!Utf8.IsValid(json))
            throw new TemplateException(source, "$", null, "the text is not valid UTF-8");
        JsonDocument doc;
        try
        {
            // A leading byte order mark (three bytes) is cut off because the reader would report
            // it as invalid JSON. Comments and trailing commas are let through, so hand-edited
            // files may contain both.
            var reader = new Utf8JsonReader(json.StartsWith("\uFEFF"u8) ? json[3..] : json,
                new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            throw new TemplateException(source, e.Path ?? "$", null,
                $"the JSON is invalid at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {e.Message.Split('\n')[0]}");
        }
        // Elements read from the document are unusable once it is disposed, so whatever outlives
        // this block must be a string, a plain value or a clone.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new TemplateException(source, "$", null, "the document must be a JSON object");
            // The kind is tested first because TryGetInt32 throws on a value that is not a number;
            // on a number such as 1.5 it returns false, which leads to the same error.
            if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out int f) || f != CurrentFormat)
                throw new TemplateException(source, "$.format", null, $"the document needs \"format\": {CurrentFormat}");
            // Optional and lenient: a "name" that is missing or not a string gives null, whereas a
            // node without a proper name is a fault.
            string? name = root.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;

            var roots = new List<NodeEntry>();
            if (scene)
            {
                if (!root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
                    throw new TemplateException(source, "$.objects", null, "a scene needs an array \"objects\"");
                int i = 0;
                // An empty array is accepted and gives a scene without roots.
                foreach (JsonElement o in objects.EnumerateArray())
                {
                    roots.Add(ReadNode(o, source, $"$.objects[{i}]", parentPath: null));
                    i++;
                }
            }
            else
            {
                if (!root.TryGetProperty("root", out JsonElement top))
                    throw new TemplateException(source, "$.root", null, "a template needs a \"root\" node");
                roots.Add(ReadNode(top, source, "$.root", parentPath: null));
            }
            return new TemplateDocument(source, name, roots);
        }
    }

    /// <summary>
    /// Reads one node and, by recursion, the subtree below it. The recursion is bounded, since the
    /// JSON reader by default refuses text nested deeper than 64 levels. parentPath is null for a
    /// top node.
    /// </summary>
    private static NodeEntry ReadNode(JsonElement e, string source, string where, string? parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new TemplateException(source, where, parentPath, "a node must be a JSON object");
        if (!e.TryGetProperty("name", out JsonElement nameElement) || nameElement.ValueKind != JsonValueKind.String)
            throw new TemplateException(source, where + ".name", parentPath, "a node needs a \"name\" string");
        string name = nameElement.GetString()!;
        // Paths join names with "/", so a node "a/b" could not be told from a node "b" under "a".
        if (name.Contains('/'))
            throw new TemplateException(source, where + ".name", parentPath, $"the node name '{name}' contains '/'");
        string path = parentPath is null ? name : parentPath + "/" + name;

        // Runs after the name is read so that the error can carry the node's path. Refusing
        // unknown members makes a misspelling such as "childs" an error instead of a silently
        // missing subtree.
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (!NodeKeys.Contains(p.Name))
                throw new TemplateException(source, $"{where}.{p.Name}", path, $"a node has no member \"{p.Name}\"");
        }

        bool active = ReadBool(e, "active", true, source, where, path);
        string? layer = null;
        if (e.TryGetProperty("layer", out JsonElement layerElement))
        {
            if (layerElement.ValueKind != JsonValueKind.String)
                throw new TemplateException(source, where + ".layer", path, "\"layer\" must be a string");
            layer = layerElement.GetString();
        }
        bool isRect = ReadBool(e, "rect", false, source, where, path);
        IReadOnlyList<PropertyEntry> nodeProperties = e.TryGetProperty("node", out JsonElement node)
            ? ReadProperties(node, source, where + ".node", path)
            : [];

        var components = new List<ComponentEntry>();
        if (e.TryGetProperty("components", out JsonElement comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
                throw new TemplateException(source, where + ".components", path, "\"components\" must be an array");
            int i = 0;
            foreach (JsonElement c in comps.EnumerateArray())
                components.Add(ReadComponent(c, source, $"{where}.components[{i++}]", path));
        }

        var children = new List<NodeEntry>();
        if (e.TryGetProperty("children", out JsonElement kids))
        {
            if (kids.ValueKind != JsonValueKind.Array)
                throw new TemplateException(source, where + ".children", path, "\"children\" must be an array");
            int i = 0;
            foreach (JsonElement k in kids.EnumerateArray())
                children.Add(ReadNode(k, source, $"{where}.children[{i++}]", path));
        }

        return new NodeEntry
        {
            Name = name,
            Active = active,
            Layer = layer,
            IsRect = isRect,
            NodeProperties = nodeProperties,
            Components = components,
            Children = children,
            Path = path,
            JsonPath = where,
        };
    }

    private static ComponentEntry ReadComponent(JsonElement e, string source, string where, string nodePath)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new TemplateException(source, where, nodePath, "a component must be a JSON object");
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (!ComponentKeys.Contains(p.Name))
                throw new TemplateException(source, $"{where}.{p.Name}", nodePath, $"a component has no member \"{p.Name}\"");
        }
        // An empty type name is refused here; whether the name is registered depends on the engine
        // and is checked by TemplatePlan.
        if (!e.TryGetProperty("type", out JsonElement type) || type.ValueKind != JsonValueKind.String || type.GetString() is not { Length: > 0 } typeName)
            throw new TemplateException(source, where + ".type", nodePath, "a component needs a \"type\" name");
        bool enabled = ReadBool(e, "enabled", true, source, where, nodePath);
        IReadOnlyList<PropertyEntry> properties = e.TryGetProperty("properties", out JsonElement props)
            ? ReadProperties(props, source, where + ".properties", nodePath)
            : [];
        return new ComponentEntry(typeName, enabled, properties, where);
    }

    private static List<PropertyEntry> ReadProperties(JsonElement e, string source, string where, string nodePath)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new TemplateException(source, where, nodePath, "properties must be a JSON object");
        var list = new List<PropertyEntry>();
        // Clone detaches the value from the JSON document, which is disposed before the plan
        // converts it. Names are not checked for duplicates: both entries are kept in written
        // order, and as the plan assigns in that order, the last one wins.
        foreach (JsonProperty p in e.EnumerateObject())
            list.Add(new PropertyEntry(p.Name, p.Value.Clone(), $"{where}.{p.Name}"));
        return list;
    }

    /// <summary>
    /// The fallback stands in for a missing member alone; an explicit null, a number or the string
    /// "true" is a fault.
    /// </summary>
    private static bool ReadBool(JsonElement e, string name, bool fallback, string source, string where, string nodePath)
    {
        if (!e.TryGetProperty(name, out JsonElement v))
            return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new TemplateException(source, $"{where}.{name}", nodePath, $"\"{name}\" must be true or false"),
        };
    }
}
