using Engine;

namespace LuaFramework;

/// <summary>
/// How the native side answers: a message with one text argument, named after an answer operation,
/// to the scene object that carries <see cref="AndroidSDKManager"/>. Sent from any thread, it is
/// delivered on the main thread in the input step of the next frame.
/// </summary>
public sealed class NativeAnswers(EngineRuntime runtime)
{
    public void Send(string method, string? text) => runtime.Post(() => Deliver(method, text));

    void Deliver(string method, string? text)
    {
        var sdk = AndroidSDKManager.Instance;
        if (sdk is null || sdk.IsDestroyed)
        {
            runtime.Log.Warning($"native answer {method} dropped: no scene object carries AndroidSDKManager");
            return;
        }
        var target = sdk.SceneObject;
        if (!target.ActiveInHierarchy)
            runtime.Log.Warning($"native answer {method} dropped: \"{target.Name}\" is inactive");
        else if (target.SendMessage(method, text) == 0)
            runtime.Log.Warning($"native answer {method} dropped: no behaviour of \"{target.Name}\" takes it");
    }
}
