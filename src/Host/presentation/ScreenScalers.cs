using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Physics;

namespace LuaFramework;

/// <summary>
/// Base of the screen-fit scalers: at start it records the screen size and its base value and
/// applies its rule; whenever the screen size changes it applies the rule again, from the recorded
/// base value, so what other code set on the node in between is overwritten.
/// </summary>
public abstract class ScreenFitScaler : Behaviour
{
    protected int LastScreenX;
    protected int LastScreenY;

    protected override void OnStarted()
    {
        LastScreenX = Runtime.Screen.Width;
        LastScreenY = Runtime.Screen.Height;
        Record();
        Apply(LastScreenX, LastScreenY);
    }

    protected override void OnFrame()
    {
        int width = Runtime.Screen.Width, height = Runtime.Screen.Height;
        if (width == LastScreenX && height == LastScreenY)
            return;
        LastScreenX = width;
        LastScreenY = height;
        Apply(width, height);
    }

    /// <summary>Records the base value the rule scales.</summary>
    protected abstract void Record();

    /// <summary>Applies the rule for a screen of <paramref name="sw"/> × <paramref name="sh"/> pixels.</summary>
    protected abstract void Apply(double sw, double sh);
}

/// <summary>A scaler of its node's local scale: the scale recorded at start times the rule's factor.</summary>
public abstract class NodeScaleFitter : ScreenFitScaler
{
    public float DesignResolution_Width = 1280;
    public float DesignResolution_Height = 720;
    Vector3 oralObjectScale;

    protected override void Record() => oralObjectScale = Node.LocalScale;

    protected override void Apply(double sw, double sh) => Node.LocalScale = oralObjectScale * (float)Factor(sw, sh, DesignResolution_Width, DesignResolution_Height);

    /// <summary>The factor for a screen of <paramref name="sw"/> × <paramref name="sh"/> and a design of <paramref name="dW"/> × <paramref name="dH"/>.</summary>
    protected abstract double Factor(double sw, double sh, double dW, double dH);
}

/// <summary>Enlarges a node by how much wider than the design the screen is; narrower screens leave it.</summary>
public sealed class ScaleTransform2Canvas : NodeScaleFitter
{
    protected override double Factor(double sw, double sh, double dW, double dH) => sw / sh > dW / dH ? dH * sw / (dW * sh) : 1;
}

/// <summary>Enlarges a node by how much narrower (taller) than the design the screen is.</summary>
public sealed class ScaleNode2Canva : NodeScaleFitter
{
    protected override double Factor(double sw, double sh, double dW, double dH) => sh / sw > dH / dW ? sh / sw / (dH / dW) : 1;
}

/// <summary>
/// Fits a panel: enlarged on screens wider than the design, and on screens narrower than its
/// background scaled so the background's width fits.
/// </summary>
public sealed class ScalePanel2Canvas : NodeScaleFitter
{
    public float BgResolution_Width = 1280;
    public float BgResolution_Height = 720;

    protected override double Factor(double sw, double sh, double dW, double dH)
    {
        double bW = BgResolution_Width, bH = BgResolution_Height;
        if (sw / sh > dW / dH)
            return dH * sw / (dW * sh);
        if (sw / sh < bW / bH)
            return dH / bH * (dW * sh) / (dH * sw);
        return 1;
    }
}

/// <summary>Keeps a 2D box collider over what the screen shows: its height shrinks on wide screens, its width on narrow ones.</summary>
public sealed class ScaleCollider2D2Canvas : ScreenFitScaler
{
    public float DesignResolution_Width = 1280;
    public float DesignResolution_Height = 720;
    Vector2 oralColliderSize;
    BoxCollider2D? _collider;

    protected override void Record()
    {
        _collider = GetComponent<BoxCollider2D>()
            ?? throw new InvalidOperationException($"ScaleCollider2D2Canvas on \"{SceneObject.Name}\" needs a BoxCollider2D on its object");
        oralColliderSize = _collider.Size;
    }

    protected override void Apply(double sw, double sh)
    {
        double r = sw / sh / (DesignResolution_Width / (double)DesignResolution_Height);
        _collider!.Size = r > 1
            ? new Vector2(oralColliderSize.X, (float)(oralColliderSize.Y / r))
            : new Vector2((float)(oralColliderSize.X * r), oralColliderSize.Y);
    }
}

/// <summary>A particle system's node and its local scale when the scaler was created.</summary>
public sealed class ScaleData
{
    public Node? transform;
    public Vector3 beginScale = Vector3.One;
}

/// <summary>Shrinks the particle systems under a node on screens narrower than the design, so effects fit.</summary>
public sealed class UIParticleScale : ScreenFitScaler
{
    public float _designWidth = 1280;
    public float _designHeight = 720;
    readonly List<ScaleData> scaleDatas = [];

    protected override void OnCreated()
    {
        foreach (var system in ParticleSystem.ListUnder(Node))
            scaleDatas.Add(new ScaleData { transform = system.Node, beginScale = system.Node.LocalScale });
    }

    protected override void Record() { }

    protected override void Apply(double sw, double sh)
    {
        float design = _designWidth / _designHeight, screen = (float)sw / (float)sh;
        foreach (var data in scaleDatas)
        {
            if (data.transform is not { } node || !EngineObject.IsAlive(node.SceneObject))
                continue;
            node.LocalScale = design > screen ? data.beginScale * (screen / design) : data.beginScale;
        }
    }
}
