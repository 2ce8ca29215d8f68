/*
 * Turns the template objects that point at an asset or a node into binders. Compile hands an
 * element to Reference once IsReference has matched. An asset is loaded on the spot and the binder
 * only returns it, while a node path is checked against the template and looked up again in each
 * built tree. Each mismatch is raised through cx.Fail while compiling, with the JSON path of the
 * offending member.
 */
using System.Text.Json;
using Engine.Assets;

namespace Engine.Templates;

internal static partial class ValueConverter
{
    /// <summary>An object with an "asset" or a "node" member: a reference, not a plain value.</summary>
    private static bool IsReference(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object && (e.TryGetProperty("asset", out _) || e.TryGetProperty("node", out _));

    /// <summary>
    /// Interfaces count because a component can be stored through an interface it implements. Plain
    /// uses this only to word its failure.
    /// </summary>
    private static bool IsReferenceType(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t.IsInterface;

    /// <summary>
    /// Expects an element that IsReference accepted. With both members present "asset" wins, and
    /// Asset then rejects "node" as an unknown member.
    /// </summary>
    private static Binder Reference(JsonElement e, Type target, CompileContext cx, string where)
    {
        if (e.TryGetProperty("asset", out JsonElement asset))
        {
            // Resolved outside the lambda, so the lookup runs once and every built copy receives
            // the same asset object.
            object? resolved = Asset(e, asset, target, cx, where);
            return _ => resolved;
        }
        return Node(e, target, cx, where);
    }

    // Assets resolve when the template is compiled, so a missing one stops the copy before anything is built.
    private static EngineObject Asset(JsonElement e, JsonElement asset, Type target, CompileContext cx, string where)
    {
        // Unknown members fail, since a misspelt "bundle" would otherwise silently select the
        // template's own bundle.
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name is not ("asset" or "bundle"))
                throw cx.Fail($"{where}.{p.Name}", "an asset reference has only \"asset\" and \"bundle\"");
        }
        if (asset.ValueKind != JsonValueKind.String || asset.GetString() is not { Length: > 0 } name)
            throw cx.Fail(where + ".asset", "an asset reference needs an asset name");
        // && binds tighter than ||, so there are two refusals: a target that is neither
        // EngineObject nor an asset type, and an abstract type other than Asset and EngineObject
        // themselves. An interface fails the first.
        if (!(typeof(Asset).IsAssignableFrom(target) || target == typeof(EngineObject)) || target.IsAbstract && target != typeof(Asset) && target != typeof(EngineObject))
            throw cx.Fail(where, $"an asset cannot be stored in {TypeName(target)}");

        AssetBundle? bundle;
        string bundleText;
        if (e.TryGetProperty("bundle", out JsonElement b))
        {
            if (b.ValueKind != JsonValueKind.String || b.GetString() is not { Length: > 0 } bundleName)
                throw cx.Fail(where + ".bundle", "\"bundle\" must be a bundle name");
            bundle = AssetBundle.FindLoaded(bundleName, cx.Runtime);
            bundleText = $"bundle '{bundleName}'";
            if (bundle is null)
                throw cx.Fail(where + ".bundle", $"no loaded bundle is named '{bundleName}' (for the asset '{name}')");
        }
        else
        {
            // Without "bundle" the name is looked up in the bundle the template belongs to.
            bundle = cx.Bundle;
            bundleText = bundle is null ? "no bundle" : $"bundle '{bundle.Name}'";
            if (bundle is null)
                throw cx.Fail(where, $"the asset '{name}' is named without a bundle, and this template belongs to no bundle");
        }
        // Covers both ways of choosing the bundle, and must come before Load.
        if (bundle.IsUnloaded)
            throw cx.Fail(where, $"the {bundleText} is unloaded (for the asset '{name}')");
        return bundle.Load(name, target)
            ?? throw cx.Fail(where + ".asset", $"the {bundleText} holds no {TypeName(target)} named '{name}'");
    }

    // Nodes resolve against the built copy; the path is checked now against the template's own nodes.
    private static Binder Node(JsonElement e, Type target, CompileContext cx, string where)
    {
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name != "node")
                throw cx.Fail($"{where}.{p.Name}", "a node reference has only \"node\"");
        }
        // Cannot throw: Reference gets here only when IsReference matched and "asset" was absent,
        // so "node" exists.
        JsonElement pathElement = e.GetProperty("node");
        if (pathElement.ValueKind != JsonValueKind.String)
            throw cx.Fail(where + ".node", "a node reference needs a path of names from the top node, joined by \"/\"");
        string path = pathElement.GetString()!;
        // The same path string later indexes the built tree, so this check is what lets the
        // binders below look it up without a test of their own.
        if (!cx.NodesByPath.TryGetValue(path, out NodeEntry? entry))
            throw cx.Fail(where + ".node", $"the template has no node '{path}'");

        // A member typed as plain EngineObject receives the scene object, not its node or one of
        // its components.
        if (target == typeof(SceneObject) || target == typeof(EngineObject))
            return tree => tree[path];
        if (typeof(Engine.Node).IsAssignableFrom(target))
        {
            // The template entry already tells the kind of node, so the mismatch is reported now
            // and not when a copy is built.
            if (target == typeof(RectNode) && !entry.IsRect)
                throw cx.Fail(where, $"the node '{path}' is not a rectangle node");
            return tree => tree[path].Node;
        }
        if (typeof(Component).IsAssignableFrom(target) || target.IsInterface)
        {
            // A component counts when its type can be assigned to the target, so a base class or
            // interface matches a derived component. Type names the runtime does not know are
            // skipped.
            bool present = entry.Components.Any(c => cx.Runtime.Components.Find(c.TypeName) is { } t && target.IsAssignableFrom(t));
            if (!present)
                throw cx.Fail(where, $"the node '{path}' has no component of type {TypeName(target)}");
            return tree => tree[path].GetComponent(target);
        }
        throw cx.Fail(where, $"a node cannot be stored in {TypeName(target)}");
    }
}
