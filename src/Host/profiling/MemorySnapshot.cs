using System.Globalization;
using System.Text;
using Engine;
using Engine.Assets;
using Scripting;

namespace LuaFramework;

/// <summary>
/// What the hall holds at one moment, after a full collection: the Lua heap, the host objects Lua
/// holds by class, the registry references, and the textures and sounds alive in loaded bundles.
/// Scripts: <c>local before = MemorySnapshot.Take() ... print(MemorySnapshot.Take():DiffFrom(before).Text)</c>.
/// </summary>
public sealed class MemorySnapshot
{
    private readonly SortedDictionary<string, long> _counts;

    private MemorySnapshot(SortedDictionary<string, long> counts) => _counts = counts;

    /// <summary>Bytes the Lua heap holds after a full collection.</summary>
    public long LuaBytes => _counts.GetValueOrDefault(LuaHeap);
    /// <summary>Host objects Lua holds, all classes together.</summary>
    public long HostObjects => _counts.Where(p => p.Key.StartsWith(HostPrefix, StringComparison.Ordinal)).Sum(p => p.Value);
    /// <summary>References held in the Lua registry.</summary>
    public long RegistryReferences => _counts.GetValueOrDefault(Registry);
    /// <summary>Textures alive in loaded bundles.</summary>
    public long Textures => _counts.GetValueOrDefault(TexturesKey);
    /// <summary>Sounds alive in loaded bundles.</summary>
    public long Sounds => _counts.GetValueOrDefault(SoundsKey);

    /// <summary>Host objects of one class (its full name, or its simple name) that Lua holds.</summary>
    public long HostObjectsOf(string className) =>
        _counts.Where(p => p.Key.StartsWith(HostPrefix, StringComparison.Ordinal)
            && (p.Key.AsSpan(HostPrefix.Length).SequenceEqual(className) || p.Key.EndsWith("." + className, StringComparison.Ordinal)))
        .Sum(p => p.Value);

    /// <summary>Every figure by name: "Lua heap bytes", "registry references", "textures", "sounds", "bundles", "host objects: CLASS".</summary>
    public IReadOnlyDictionary<string, long> Figures => _counts;

    private const string LuaHeap = "Lua heap bytes", Registry = "registry references", TexturesKey = "textures",
        SoundsKey = "sounds", Bundles = "bundles", HostPrefix = "host objects: ";

    /// <summary>Takes a snapshot of the current hall's VM and engine; a full collection runs first.</summary>
    public static MemorySnapshot Take()
    {
        var session = HallSession.Require();
        return Take(session.Lua, session.Runtime);
    }

    /// <summary>Takes a snapshot of <paramref name="vm"/> (none: no Lua figures) and the bundles of <paramref name="engine"/>.</summary>
    [LuaHide]
    public static MemorySnapshot Take(LuaState? vm, EngineRuntime engine)
    {
        var counts = new SortedDictionary<string, long>(StringComparer.Ordinal);
        if (vm is { Handle: not 0 })
        {
            // Both heaps, each twice: references the host dropped are released by finalizers, and what
            // one collection frees can free more in the other.
            for (var i = 0; i < 2; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                vm.Collect();
            }
            counts[LuaHeap] = vm.MemoryInUse;
            counts[Registry] = vm.RegistryReferenceCount();
            foreach (var (name, n) in vm.HeldObjectsByClass())
                // The snapshots a script keeps to compare are not what it looks for.
                if (name != typeof(MemorySnapshot).FullName && name != typeof(MemoryDiff).FullName)
                    counts[HostPrefix + name] = n;
        }
        long textures = 0, sounds = 0;
        var bundles = AssetBundle.GetLoaded(engine);
        foreach (var bundle in bundles)
            foreach (var asset in bundle.GetLoadedAssets())
            {
                if (asset.IsDestroyed) continue;
                if (asset is Texture) textures++;
                else if (asset is SoundClip) sounds++;
            }
        counts[TexturesKey] = textures;
        counts[SoundsKey] = sounds;
        counts[Bundles] = bundles.Count;
        return new MemorySnapshot(counts);
    }

    /// <summary>What changed since <paramref name="earlier"/>.</summary>
    public MemoryDiff DiffFrom(MemorySnapshot earlier) => new(earlier._counts, _counts);

    public override string ToString() =>
        string.Join('\n', _counts.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key}: {p.Value}")));
}

/// <summary>The figures that differ between two snapshots.</summary>
public sealed class MemoryDiff
{
    private readonly List<(string Name, long Before, long After)> _changes = [];

    internal MemoryDiff(IReadOnlyDictionary<string, long> before, IReadOnlyDictionary<string, long> after)
    {
        foreach (var name in before.Keys.Union(after.Keys).Order(StringComparer.Ordinal))
        {
            long b = before.GetValueOrDefault(name), a = after.GetValueOrDefault(name);
            if (a != b) _changes.Add((name, b, a));
        }
    }

    /// <summary>How many figures changed.</summary>
    public int Count => _changes.Count;

    /// <summary>The change of the Lua heap in bytes.</summary>
    public long LuaBytes => Change("Lua heap bytes");

    /// <summary>The change of one figure (see <see cref="MemorySnapshot.Figures"/>).</summary>
    public long Change(string figure) => _changes.FirstOrDefault(c => c.Name == figure) is { Name: not null } c ? c.After - c.Before : 0;

    /// <summary>
    /// Whether the later snapshot is back at the earlier one: every count the same, and the Lua heap
    /// grown by at most <paramref name="luaBytes"/> (strings interned and tables grown once stay).
    /// </summary>
    public bool IsWithin(long luaBytes) => _changes.All(c => c.Name == "Lua heap bytes" ? c.After - c.Before <= luaBytes : false);

    /// <summary>One line a changed figure, "name: before -> after (+change)"; "no change" when none did.</summary>
    public string Text
    {
        get
        {
            if (_changes.Count == 0) return "no change";
            var text = new StringBuilder();
            foreach (var (name, b, a) in _changes)
                text.Append(CultureInfo.InvariantCulture, $"{name}: {b} -> {a} ({a - b:+#;-#;0})\n");
            return text.ToString().TrimEnd('\n');
        }
    }

    public override string ToString() => Text;
}
