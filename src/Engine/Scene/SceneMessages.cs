using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// Named messages to the behaviours of a scene object, for senders that know a receiver only by the
/// name of its method (a platform's native side answering, say). Main thread only; other threads go
/// through <see cref="EngineRuntime.Post"/>.
/// </summary>
public static class SceneMessages
{
    // Per behaviour type, message name and argument type: the method that takes it, or null for none.
    private static readonly ConcurrentDictionary<(Type Receiver, string Name, Type? Argument), MethodInfo?> Receivers = new();

    /// <summary>
    /// Calls the public instance method named <paramref name="message"/> on every behaviour of the
    /// object, in component order, enabled or not: the overload with one parameter that takes the
    /// argument, else the one without parameters. An object that is inactive in the hierarchy or
    /// destroyed receives nothing. Returns how many behaviours took the message. An exception of a
    /// receiver reaches the caller as it was thrown; the behaviours after it do not get the message.
    /// </summary>
    public static int SendMessage(this SceneObject target, string message, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(message);
        if (target.IsDestroyed || !target.ActiveInHierarchy) return 0;
        var taken = 0;
        foreach (var component in target.Components.ToArray())
        {
            if (component is not Behaviour behaviour || behaviour.IsDestroyed) continue;
            var method = Receivers.GetOrAdd((behaviour.GetType(), message, argument?.GetType()), static key => Find(key.Receiver, key.Name, key.Argument));
            if (method is null) continue;
            try
            {
                method.Invoke(behaviour, method.GetParameters().Length == 0 ? [] : [argument]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                ExceptionDispatchInfo.Throw(e.InnerException);
            }
            taken++;
        }
        return taken;
    }

    private static MethodInfo? Find(Type receiver, string name, Type? argument)
    {
        MethodInfo? withoutParameters = null;
        foreach (var m in receiver.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var parameters = m.GetParameters();
            if (parameters.Length == 0) withoutParameters = m;
            else if (parameters.Length == 1 && Takes(parameters[0].ParameterType, argument)) return m;
        }
        return withoutParameters;
    }

    private static bool Takes(Type parameter, Type? argument) =>
        parameter.IsByRef ? false
        : argument is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null
        : parameter.IsAssignableFrom(argument);
}
