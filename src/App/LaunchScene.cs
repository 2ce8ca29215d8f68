using Engine;
using LuaFramework;

namespace App;

/// <summary>
/// The scene the App starts in: the launcher, the host object (which also carries the script host,
/// so the VM exists whatever mode the start takes) and the second launch object, both inactive
/// until the launcher brings them up.
/// </summary>
public static class LaunchScene
{
    public static void Build(EngineRuntime engine)
    {
        var host = new SceneObject(engine, "Main");
        host.SetActive(false);
        host.AddComponent<Main>();
        host.AddComponent<LuaManager>();

        var second = new SceneObject(engine, "GameManager");
        second.SetActive(false);

        var launcher = new SceneObject(engine, "lanch").AddComponent<lanch>();
        launcher.Main = host;
        launcher.GameManager = second;
    }
}
