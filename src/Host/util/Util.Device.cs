using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine;
using Engine.Assets;
using Engine.Effects;

namespace LuaFramework;

/// <summary>
/// Preferences, network queries, the blocking HTTP request, and helpers that touch the engine and the
/// device. Each runs on the caller's thread and blocks until it is done.
/// </summary>
public static partial class Util
{
    /// <summary>Stores <paramref name="data"/> under <paramref name="key"/> in the preferences that survive restarts.</summary>
    public static void SaveToPrefs(string key, string data) => HostEngine.Runtime.Preferences.SetString(key, data);

    /// <summary>The stored text; the empty text when the key is absent.</summary>
    public static string GetFromPrefs(string key) => HostEngine.Runtime.Preferences.GetString(key, "");

    /// <summary>True unless the engine reports the network as not reachable.</summary>
    public static bool NetAvailable => HostEngine.Runtime.Device.Reachability != NetworkReachability.None;

    /// <summary>True when the network is reached through a local area network (Wi-Fi or cable).</summary>
    public static bool IsWifi => HostEngine.Runtime.Device.Reachability == NetworkReachability.LocalNetwork;

    /// <summary>
    /// An address literal as it is; otherwise the first IPv6 address the resolver gives for the host, or its
    /// first address of any kind. False, with the failure logged, when the name does not resolve.
    /// Scripts call it with the host alone and receive the bool and the address text.
    /// </summary>
    public static bool ParseIpFromHost(string host, ref IPAddress? address)
    {
        address = null;
        if (IPAddress.TryParse(host, out var literal))
        {
            address = literal;
            return true;
        }
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            var chosen = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6) ?? addresses.FirstOrDefault()
                ?? throw new SocketException((int)SocketError.HostNotFound, $"no address for \"{host}\"");
            LogError("serali addressipv6=" + chosen.AddressFamily);
            address = chosen;
            return true;
        }
        catch (Exception e)
        {
            LogException(e);
            return false;
        }
    }

    /// <summary>The first address of the device's own host name; the empty text when it has none.</summary>
    public static string GetIPAddress() => Dns.GetHostEntry(Dns.GetHostName()).AddressList.FirstOrDefault()?.ToString() ?? "";

    /// <summary>
    /// The physical address (hexadecimal digits) of the interface "en0", or else of the first interface
    /// that has one; each interface's description goes to the engine log on the way.
    /// </summary>
    public static string GetMacAddress()
    {
        foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            HostEngine.TryGet()?.Log.Log(ni.Description);
            var mac = ni.GetPhysicalAddress().ToString();
            if (ni.Description == "en0" || mac.Length > 0)
                return mac;
        }
        return "";
    }

    /// <summary>
    /// A blocking HTTP GET with a fresh cookie store. The UTF-8 body of a success goes to
    /// <paramref name="onResponse"/>, that of an error status to <paramref name="onError"/>; a failure
    /// without a response (no connection, unknown name, time-out) is raised. Only http and https URLs.
    /// </summary>
    public static void HttpWebRequest(string url, Action<string>? onResponse, Action<string>? onError)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"HttpWebRequest takes an http or https URL, not \"{url}\"");
        using var handler = new HttpClientHandler { CookieContainer = new CookieContainer(), UseCookies = true };
        using var client = new HttpClient(HallSession.Require().HttpHandler(handler));
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
        string body;
        using (var reader = new StreamReader(response.Content.ReadAsStream(), Utf8NoBom))
            body = reader.ReadToEnd();
        (response.IsSuccessStatusCode ? onResponse : onError)?.Invoke(body);
    }

    /// <summary>"ANDROID", "IOS", "WIN32" (Windows), "OSX" (macOS) or "UNKNOWN" (Linux and the rest).</summary>
    public static string GetPlatform() => HostEngine.Runtime.Platform.Kind switch
    {
        PlatformKind.Android => "ANDROID",
        PlatformKind.IOS => "IOS",
        PlatformKind.Windows => "WIN32",
        PlatformKind.MacOS => "OSX",
        _ => "UNKNOWN",
    };

    /// <summary>Asks the device to vibrate once; a failure is logged, not raised.</summary>
    public static void Vibrate()
    {
        try
        {
            HostEngine.Runtime.Device.Vibrate();
        }
        catch (Exception)
        {
            HostEngine.TryGet()?.Log.Log("震动出错......................");
        }
    }

    /// <summary>
    /// Destroys every child of the node (a node, its scene object or a component of it), last child
    /// first: at once with <paramref name="flag"/>, else at the end of the frame. Nothing for nil or a destroyed node.
    /// </summary>
    public static void ClearChild(EngineObject? node, bool flag = false)
    {
        var parent = NodeOf(node);
        if (parent is null)
            return;
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).SceneObject;
            if (flag)
                child.DestroyNow();
            else
                child.Destroy();
        }
    }

    /// <summary>A full collection of the host, then of the script VM, then the release of unused assets.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        if (LuaManager.inst?.lua is not null)
            LuaManager.inst.LuaGC();
        UnloadUnusedAssets();
    }

    public static void UnloadUnusedAssets() => AssetBundle.ReleaseUnusedAssets();

    /// <summary>True for nothing and for an engine object that was destroyed.</summary>
    public static bool UObjectDestroyed(object? obj) => obj is null || obj is EngineObject { IsDestroyed: true };

    /// <summary>
    /// Tints the skeletal animation of the object (its scene object or a component of it) with four
    /// 8-bit channels {r, g, b, a} of 0 to 255, each divided by 255.
    /// </summary>
    /// <exception cref="InvalidOperationException">The object has no skeletal animation.</exception>
    public static void SetSkeletonColor(EngineObject obj, Color color)
    {
        var skeleton = NodeOf(obj)?.SceneObject.GetComponent<Skeleton>()
            ?? throw new InvalidOperationException($"SetSkeletonColor: \"{obj?.Name}\" has no skeletal animation");
        skeleton.Tint = Color.FromBytes(Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));
    }

    /// <summary>Always 0.</summary>
    public static int CheckRuntimeFile() => 0;

    static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value), 0f, 255f);

    static Node? NodeOf(EngineObject? obj) => obj switch
    {
        null or { IsDestroyed: true } => null,
        SceneObject so => so.Node,
        Component c => c.Node,
        _ => null,
    };
}
