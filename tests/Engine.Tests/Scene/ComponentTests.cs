/*
 * Checks how components are added, looked up and observed after destruction. Names go through a
 * ComponentRegistry handed to the engine in its options, while types and interfaces are matched
 * against the components on an object. The lookup tests also cover the search down to children and
 * up to parents.
 */
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Scene;

public interface IMarker { }

public sealed class Marked : Behaviour, IMarker { }

public class ComponentTests
{
    [Fact]
    public void Components_are_added_and_found_by_type_interface_and_registered_name()
    {
        var registry = new ComponentRegistry();
        registry.Register<Marked>();
        using var runner = TestEngine.Create(out _, new EngineOptions { Components = registry });
        var obj = new SceneObject("o");
        var byName = obj.AddComponent("Marked");
        Assert.IsType<Marked>(byName);
        var second = obj.AddComponent(typeof(Marked));
        Assert.NotSame(byName, second);
        // Two components match, and the one added first is returned. The plural lookup below
        // returns both.
        Assert.Same(byName, obj.GetComponent<IMarker>());
        Assert.Same(byName, obj.GetComponent("Marked"));
        Assert.Same(byName, obj.GetComponent(typeof(Marked).FullName!));
        Assert.Equal(2, obj.GetComponents<IMarker>().Count);
        Assert.Throws<ArgumentException>(() => obj.AddComponent("Unknown"));
        // A Node is not accepted as an added component, even though it is a type the engine knows.
        Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(Node)));
    }

    [Fact]
    public void Shared_simple_names_become_ambiguous_and_taken_extra_names_are_refused()
    {
        var registry = new ComponentRegistry();
        registry.Register<Marked>();
        // Registering the same type again is harmless: the list of ambiguous types below holds it
        // once.
        registry.Register<Marked>();
        registry.Register<Other.Marked>();
        // Two types now share the simple name, so the lookup gives null instead of picking one.
        // The full names still tell them apart.
        Assert.Null(registry.Find("Marked"));
        Assert.Equal([typeof(Marked), typeof(Other.Marked)], registry.AmbiguousTypes("Marked"));
        Assert.Equal(typeof(Other.Marked), registry.Find(typeof(Other.Marked).FullName!));
        // An extra name that equals another type's full name is refused, since it would take away
        // the one name that stays unique.
        Assert.Throws<InvalidOperationException>(() => registry.Register(typeof(Host), () => new Host(), typeof(Marked).FullName!));

        using var runner = TestEngine.Create(out _, new EngineOptions { Components = registry });
        // The failed lookup surfaces as an exception whose message names ambiguity as the cause,
        // which separates it from an unknown name.
        var error = Assert.Throws<ArgumentException>(() => new SceneObject("o").AddComponent("Marked"));
        Assert.Contains("ambiguous", error.Message);
    }

    [Fact]
    public void Lookups_in_children_skip_inactive_objects_unless_asked()
    {
        using var runner = TestEngine.Create(out _);
        var root = new SceneObject("root");
        var off = new SceneObject("off");
        off.Node.SetParent(root.Node);
        var marked = off.AddComponent<Marked>();
        off.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marked>());
        Assert.Same(marked, root.GetComponentInChildren<Marked>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<IMarker>(includeInactive: true));
        // The null here shows the upward search finds no Host yet, so the later match can only
        // come from the one added to the root.
        Assert.Null(off.GetComponentInParent<Host>());
        var host = root.AddComponent<Host>();
        // The search upwards starts at an inactive object and still reaches its active parent.
        Assert.Same(host, off.GetComponentInParent<Host>());
    }

    [Fact]
    public void Destroyed_is_observable_on_every_reference()
    {
        using var runner = TestEngine.Create(out _);
        var obj = new SceneObject("o");
        var c = obj.AddComponent<Marked>();
        // The reference has the base type, so the destroyed state is shown to belong to the object
        // and not to depend on the variable's static type.
        EngineObject asBase = c;
        Assert.True(EngineObject.IsAlive(asBase));
        obj.DestroyNow();
        Assert.True(asBase.IsDestroyed);
        Assert.True(obj.Node.IsDestroyed);
        Assert.False(EngineObject.IsAlive(asBase));
        Assert.True(EngineObject.IsNullOrDestroyed(null));
        // The C# reference stays valid after destruction, so misuse shows up as an exception from
        // the engine and not as a null reference.
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Host>());
    }
}
