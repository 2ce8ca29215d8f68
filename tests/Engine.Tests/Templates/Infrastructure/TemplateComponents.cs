using System.Numerics;
using Engine.Assets;

namespace Engine.Tests.Templates.Infrastructure;

public enum Suit { Hearts, Spades }

/// <summary>A behaviour with a member of every kind a template can set; it notes what it saw when created.</summary>
public sealed class Card : Behaviour
{
    public int Rank { get; set; }
    public float Weight;
    public string? Title { get; set; }
    public bool FaceUp { get; set; }
    public Suit Suit { get; set; }
    public Vector2 Offset { get; set; }
    public Vector3 Tilt;
    public Quaternion Turn { get; set; } = Quaternion.Identity;
    public Color Tint { get; set; }
    public Rect Area { get; set; }
    public byte Small { get; set; }
    public int? Maybe { get; set; }
    public List<int> Steps { get; set; } = [];
    public Sprite[]? Faces;
    public Sprite? Face { get; set; }
    public SoundClip? Sound { get; set; }
    public EngineObject? Anything { get; set; }
    public SceneObject? Partner { get; set; }
    public Node? Anchor { get; set; }
    public Card? Peer { get; set; }
    public Marker? Mark { get; set; }

    /// <summary>"Rank/Title/peer's name" as the created hook saw them; null until it ran.</summary>
    public string? SeenWhenCreated { get; private set; }

    public List<string> Journal { get; } = [];

    protected override void OnCreated()
    {
        SeenWhenCreated = $"{Rank}/{Title}/{Peer?.Name}";
        Journal.Add("created");
    }

    protected override void OnEnabled() => Journal.Add("enabled");
}

/// <summary>A plain component (no lifecycle beyond creation) with a public field.</summary>
public sealed class Marker : Component
{
    public string Label = "";
}

/// <summary>A component whose property setter fails, to show that a failed copy leaves nothing behind.</summary>
public sealed class Fragile : Behaviour
{
    public int Value
    {
        get => 0;
        set => throw new InvalidOperationException("fragile value refused");
    }
}

/// <summary>One of two component types of the same simple name (the other is in <see cref="Other"/>).</summary>
public sealed class Chip : Component;

internal static class TemplateEngine
{
    /// <summary>A test engine whose own registry knows the test components, as a host registers its own.</summary>
    public static HeadlessRunner Create(out List<LogEntry> log)
    {
        var registry = new ComponentRegistry();
        registry.Register<Card>();
        registry.Register<Marker>();
        registry.Register<Fragile>();
        registry.Register<Chip>();
        registry.Register<Other.Chip>();
        return Engine.Tests.Infrastructure.TestEngine.Create(out log, new EngineOptions { Components = registry });
    }
}
