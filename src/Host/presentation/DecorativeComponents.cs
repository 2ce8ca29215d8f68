using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;

namespace LuaFramework;

/// <summary>Spins its node about the vertical axis at 100 degrees per second of game time.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void OnStarted() => angle = Node.LocalEulerAngles;

    protected override void OnFrame()
    {
        angle.Y += Runtime.Time.DeltaTime * 100f;
        Node.LocalEulerAngles = new Vector3(angle.X, angle.Y, angle.Z);
    }
}

/// <summary>Removes its object <see cref="Delay"/> seconds of game time after it starts.</summary>
public sealed class DelayDestroy : Behaviour
{
    public new float Delay = 1f;

    protected override void OnStarted() => base.Delay(OnDelayDestroy, Delay);

    public void OnDelayDestroy() => SceneObject.Destroy();
}

/// <summary>
/// Shows a picture stored in the user directory (a downloaded splash, say) in place of what the
/// template ships: at start, when the file exists, it goes into <see cref="Target"/>'s image, whose
/// rectangle takes the picture's pixel size.
/// </summary>
public sealed class OnResetImageInUserPath : Behaviour
{
    public SceneObject? Target;
    public string ImageName = "loading.jpg";

    protected override void OnStarted()
    {
        var path = Util.userPath + ImageName;
        if (!File.Exists(path) || Target is null)
            return;
        var texture = new Texture(2, 2, ImageName);
        texture.LoadImage(File.ReadAllBytes(path));
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        if (Target.GetComponent<Image>() is { } image)
            image.Sprite = sprite;
        if (Target.RectNode is { } rect)
        {
            rect.SetSize(0, texture.Width);
            rect.SetSize(1, texture.Height);
        }
    }
}
