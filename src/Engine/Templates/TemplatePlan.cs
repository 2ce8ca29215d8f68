/*
 * Copies a parsed document into the scene in two stages. TemplatePlan.Compile resolves layers,
 * component types, members and values against the runtime and throws a TemplateException at the
 * first fault, before a scene object exists. Build then creates the objects, notes them by path in
 * a BuiltTree, assigns the properties and activates the top objects. CompileContext carries the
 * surroundings and the current node path through the compile stage; MemberSetter finds members by
 * reflection and keeps them in a static cache shared by the plans.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Assets;

namespace Engine.Templates;

/// <summary>What compiling a document needs and where a fault is reported.</summary>
internal sealed class CompileContext(string source, EngineRuntime runtime, AssetBundle? bundle, Dictionary<string, NodeEntry> nodesByPath)
{
    public string Source { get; } = source;
    public EngineRuntime Runtime { get; } = runtime;
    public AssetBundle? Bundle { get; } = bundle;
    /// <summary>
    /// Filled completely before the first node is compiled, so a lookup can also find a node that
    /// comes later in the document.
    /// </summary>
    public Dictionary<string, NodeEntry> NodesByPath { get; } = nodesByPath;
    /// <summary>The node being compiled, for error texts.</summary>
    public string? NodePath { get; set; }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw cx.Fail(...)"
    /// inside an expression. It reports the NodePath of that moment, which CompileNode must keep
    /// current.
    /// </summary>
    public TemplateException Fail(string where, string problem) => new(Source, where, NodePath, problem);
}

/// <summary>The objects of one copy by their template path; the first node of a path wins.</summary>
internal sealed class BuiltTree
{
    private readonly Dictionary<string, SceneObject> _byPath = new(StringComparer.Ordinal);

    public SceneObject this[string path] => _byPath[path];

    public void Add(string path, SceneObject obj) => _byPath.TryAdd(path, obj);
}

/// <summary>
/// A document checked against the engine: component types found, members found and values converted,
/// assets loaded. Building a plan cannot fail on the document's account, so a copy is all or nothing.
/// </summary>
internal sealed class TemplatePlan
{
    private readonly EngineRuntime _runtime;
    private readonly string _source;
    private readonly List<NodePlan> _roots;

    private TemplatePlan(EngineRuntime runtime, string source, List<NodePlan> roots)
    {
        _runtime = runtime;
        _source = source;
        _roots = roots;
    }

    public static TemplatePlan Compile(TemplateDocument doc, EngineRuntime runtime, AssetBundle? bundle)
    {
        var byPath = new Dictionary<string, NodeEntry>(StringComparer.Ordinal);
        foreach (NodeEntry root in doc.Roots)
            Index(root, byPath);
        var cx = new CompileContext(doc.Source, runtime, bundle, byPath);
        return new TemplatePlan(runtime, doc.Source, doc.Roots.Select(r => CompileNode(r, cx)).ToList());
    }

    /// <summary>
    /// Builds a copy: objects and components first, inactive; then every property; then the top objects are
    /// activated, which runs the first hooks. Anything that fails before that destroys the whole copy.
    /// </summary>
    public List<SceneObject> Build(Node? parent)
    {
        var tree = new BuiltTree();
        var tops = new List<SceneObject>(_roots.Count);
        // Parents come before their children, in the order Create visits them; properties are
        // assigned in this order.
        var built = new List<(NodePlan Plan, SceneObject Obj, List<Component> Components)>();
        // These two follow the progress for the catch block. A failure while objects are still
        // being created is reported at "$" without a node.
        string where = "$";
        string? nodePath = null;
        try
        {
            foreach (NodePlan root in _roots)
            {
                var obj = new SceneObject(_runtime, root.Entry.Name, root.Entry.IsRect);
                obj.SetActive(false);
                // Listed before it is parented and filled, so the catch block destroys it when one
                // of those steps throws.
                tops.Add(obj);
                if (parent is not null)
                    obj.Node.SetParent(parent, keepWorld: false);
                Create(root, obj, tree, built);
            }
            // A second pass, because a value may refer to a node that is created later; by now the
            // tree holds the whole copy.
            foreach (var (plan, obj, components) in built)
            {
                nodePath = plan.Entry.Path;
                foreach (Assignment a in plan.NodeAssignments)
                {
                    where = a.JsonPath;
                    a.Member.Set(obj.Node, a.Value(tree));
                }
                for (int i = 0; i < plan.Components.Count; i++)
                {
                    foreach (Assignment a in plan.Components[i].Assignments)
                    {
                        where = a.JsonPath;
                        a.Member.Set(components[i], a.Value(tree));
                    }
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            foreach (SceneObject top in tops)
                top.DestroyNow();
            // Reflection wraps an exception thrown by a property setter; unwrapping it lets the
            // message name the real cause.
            Exception inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            throw new TemplateException(_source, where, nodePath, $"building the copy failed: {inner.GetType().Name}: {inner.Message}");
        }
        // The two lists run in parallel, one top object per root. A top object written with
        // "active": false stays inactive.
        for (int i = 0; i < tops.Count; i++)
            tops[i].SetActive(_roots[i].Entry.Active);
        return tops;
    }

    /// <summary>
    /// Fills an object that already exists and creates its descendants. Build makes the top objects
    /// itself, since they go under the caller's parent or none.
    /// </summary>
    private static void Create(NodePlan plan, SceneObject obj, BuiltTree tree, List<(NodePlan, SceneObject, List<Component>)> built)
    {
        if (plan.Layer >= 0)
            obj.Layer = plan.Layer;
        tree.Add(plan.Entry.Path, obj);
        var components = new List<Component>(plan.Components.Count);
        foreach (ComponentPlan c in plan.Components)
        {
            Component component = obj.AddComponent(c.TypeName);
            if (!c.Enabled && component is Behaviour b)
                b.Enabled = false;
            components.Add(component);
        }
        built.Add((plan, obj, components));
        foreach (NodePlan child in plan.Children)
        {
            var childObj = new SceneObject(obj.Runtime, child.Entry.Name, child.Entry.IsRect);
            childObj.Node.SetParent(obj.Node, keepWorld: false);
            if (!child.Entry.Active)
                childObj.SetActive(false);
            Create(child, childObj, tree, built);
        }
    }

    /// <summary>
    /// Walks in the same order as Create and keeps the first node of a path, as BuiltTree.Add does.
    /// The two must agree, or a path would mean one node while compiling and another while
    /// building.
    /// </summary>
    private static void Index(NodeEntry node, Dictionary<string, NodeEntry> byPath)
    {
        byPath.TryAdd(node.Path, node);
        foreach (NodeEntry child in node.Children)
            Index(child, byPath);
    }

    private static NodePlan CompileNode(NodeEntry entry, CompileContext cx)
    {
        cx.NodePath = entry.Path;
        int layer = -1;
        if (entry.Layer is { } layerName)
        {
            layer = cx.Runtime.Layers.NumberOf(layerName);
            if (layer < 0)
                throw cx.Fail(entry.JsonPath + ".layer", $"no layer is named '{layerName}'");
        }
        Type nodeType = entry.IsRect ? typeof(RectNode) : typeof(Node);
        // ToList forces the conversions now: a lazy query would run them later, when cx.NodePath
        // names another node and objects may already exist.
        List<Assignment> nodeAssignments = entry.NodeProperties.Select(p => CompileAssignment(nodeType, p, cx)).ToList();

        var components = new List<ComponentPlan>(entry.Components.Count);
        foreach (ComponentEntry c in entry.Components)
        {
            Type? type = cx.Runtime.Components.Find(c.TypeName);
            if (type is null && cx.Runtime.Components.AmbiguousTypes(c.TypeName) is { } several)
                throw cx.Fail(c.JsonPath + ".type",
                    $"the component name '{c.TypeName}' is shared by {string.Join(" and ", several.Select(t => t.FullName))}; use a full name");
            if (type is null)
                throw cx.Fail(c.JsonPath + ".type", $"no component type is registered as '{c.TypeName}'");
            components.Add(new ComponentPlan(c.TypeName, c.Enabled, c.Properties.Select(p => CompileAssignment(type, p, cx)).ToList()));
        }
        List<NodePlan> children = entry.Children.Select(child => CompileNode(child, cx)).ToList();
        // Compiling the children left their paths in the context, so this node's own is put back.
        cx.NodePath = entry.Path;
        return new NodePlan(entry, layer, nodeAssignments, components, children);
    }

    private static Assignment CompileAssignment(Type type, PropertyEntry p, CompileContext cx)
    {
        MemberSetter member = MemberSetter.Find(type, p.Name)
            ?? throw cx.Fail(p.JsonPath, $"{type.Name} has no public settable property or field '{p.Name}'");
        return new Assignment(member, ValueConverter.Compile(p.Value, member.Type, cx, p.JsonPath), p.JsonPath);
    }

    private sealed record NodePlan(NodeEntry Entry, int Layer, List<Assignment> NodeAssignments, List<ComponentPlan> Components, List<NodePlan> Children);

    private sealed record ComponentPlan(string TypeName, bool Enabled, List<Assignment> Assignments);

    /// <summary>
    /// Value is run at build time with the BuiltTree, so one plan can yield node references that
    /// belong to the copy being built.
    /// </summary>
    private sealed record Assignment(MemberSetter Member, ValueConverter.Binder Value, string JsonPath);
}

/// <summary>A public settable property or field of a type, found by name: exactly, else without case if that is unique.</summary>
internal sealed class MemberSetter
{
    /// <summary>
    /// Keyed by the name as written, so "Speed" and "speed" take separate entries. A failed lookup
    /// is stored as null and not repeated.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberSetter?> s_cache = new();

    private readonly Action<object, object?> _set;

    private MemberSetter(Type type, Action<object, object?> set)
    {
        Type = type;
        _set = set;
    }

    /// <summary>The member's declared type.</summary>
    public Type Type { get; }

    public void Set(object target, object? value) => _set(target, value);

    public static MemberSetter? Find(Type type, string name) => s_cache.GetOrAdd((type, name), static key => Lookup(key.Item1, key.Item2));

    private static MemberSetter? Lookup(Type type, string name)
    {
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
            .ToList();
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly).ToList();

        // Exact spelling is tried first. With members "Speed" and "speed", the name "speed" finds
        // the second at once, while "SPEED" matches both in the second round and gives null.
        foreach (StringComparison comparison in (ReadOnlySpan<StringComparison>)[StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase])
        {
            // The most derived declaration wins when a property is hidden with "new".
            var p = properties.Where(x => string.Equals(x.Name, name, comparison)).OrderByDescending(x => Depth(x.DeclaringType)).ToList();
            var f = fields.Where(x => string.Equals(x.Name, name, comparison)).ToList();
            if (p.Count + f.Count == 0)
                continue;
            // Counts distinct spellings, not members: a property hidden with "new" can show up
            // twice under one name and is not ambiguous.
            if (p.Select(x => x.Name).Concat(f.Select(x => x.Name)).Distinct(StringComparer.Ordinal).Count() > 1)
                return null;
            if (p.Count > 0)
            {
                PropertyInfo prop = p[0];
                return new MemberSetter(prop.PropertyType, prop.SetValue);
            }
            FieldInfo field = f[0];
            return new MemberSetter(field.FieldType, field.SetValue);
        }
        return null;
    }

    /// <summary>
    /// Length of the inheritance chain: 1 for object, 2 for a class directly below it, 0 for null.
    /// The greater number is the more derived type.
    /// </summary>
    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t is not null; t = t.BaseType)
            d++;
        return d;
    }
}
