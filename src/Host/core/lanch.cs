using System.Collections;
using Engine;

namespace LuaFramework;

/// <summary>
/// The launch scene's behaviour: brings up the host object, lets the splash frame be drawn once,
/// then activates the second launch object.
/// </summary>
#pragma warning disable CS8981 // the launch scene knows its behaviour by this name
public sealed class lanch : Behaviour
#pragma warning restore CS8981
{
    /// <summary>The host object, inactive until the launcher starts; may be null.</summary>
    public SceneObject? Main;
    /// <summary>The second launch object, activated at the end of the first frame; may be null.</summary>
    public SceneObject? GameManager;

    protected override void OnCreated() => Runtime.Input.MultiTouchEnabled = false;

    protected override void OnStarted() => StartRoutine(PlaySplash());

    IEnumerator PlaySplash()
    {
        Main?.SetActive(true);
        yield return EndOfFrame.Instance;
        GameManager?.SetActive(true);
    }
}
