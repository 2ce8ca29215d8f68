using System.Collections;

namespace LuaFramework;

/// <summary>
/// Scene changes for scripts. The waiting runs as routines on the host object, which survives the
/// change; the callback runs one frame after the new scene is in place.
/// </summary>
public sealed class KavrenFrame_SceneManager
{
    /// <summary>Replaces the active scene with <paramref name="sceneName"/>, then calls <paramref name="callback"/> a frame later.</summary>
    public static void ChangeScene(string sceneName, bool isAsync, Action? callback)
    {
        var host = Main.Inst ?? throw new InvalidOperationException("scene changes run on the host object, which does not exist yet");
        if (isAsync)
        {
            host.StartRoutine(LoadAsync(host, sceneName, callback));
            return;
        }
        host.Runtime.Scenes.Load(sceneName);
        host.StartRoutine(NextFrameThen(callback));
    }

    public static string GetCurSceneName() => HostEngine.Runtime.Scenes.ActiveSceneName;

    static IEnumerator NextFrameThen(Action? callback)
    {
        // The switch happens at the end of this frame; a frame later the new scene is in place.
        yield return null;
        callback?.Invoke();
    }

    static IEnumerator LoadAsync(Main host, string sceneName, Action? callback)
    {
        yield return host.Runtime.Scenes.LoadAsync(sceneName);
        yield return null;
        callback?.Invoke();
    }
}
