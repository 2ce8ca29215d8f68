using Engine;

namespace LuaFramework;

/// <summary>Scene changes, for scripts: <c>Engine.SceneLoader.LoadScene("Hall")</c>.</summary>
public static class ScriptScenes
{
    static SceneLoader S => HostEngine.Runtime.Scenes;

    /// <summary>The active scene's name; "" before any load.</summary>
    public static string activeSceneName => S.ActiveSceneName;

    /// <summary>Replaces the active scene at the end of this frame; an unknown name is logged and changes nothing.</summary>
    public static void LoadScene(string name) => S.Load(name);

    /// <summary>Replaces the active scene at the end of the next frame; the operation completes then.</summary>
    public static AsyncOperation LoadSceneAsync(string name) => S.LoadAsync(name);

    public static bool HasScene(string name) => S.Contains(name);

    /// <summary>An object by path ("root/child") in the active scene, then among the objects kept across scenes.</summary>
    public static SceneObject? FindObject(string path) => S.FindObject(path);
}
