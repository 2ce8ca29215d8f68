using System.Net.NetworkInformation;

namespace Engine;

public enum NetworkReachability
{
    None,
    Carrier,
    LocalNetwork,
}

/// <summary>Device services: vibration and network reachability.</summary>
public sealed class Device
{
    private NetworkReachability? _reachabilityOverride;

    // The last probe and when it ran (milliseconds of the system tick); probing lists every interface.
    private NetworkReachability _probed;
    private const long ProbeIntervalMs = 1000;
    private long _probedAt = -ProbeIntervalMs;

    internal Device() { }

    /// <summary>Raised for every vibration request; a backend with a motor makes it vibrate.</summary>
    public event Action? VibrationRequested;

    public int VibrationCount { get; private set; }

    public void Vibrate()
    {
        VibrationCount++;
        VibrationRequested?.Invoke();
    }

    /// <summary>
    /// How the network can be reached. A desktop counts any running interface other than loopback as a
    /// local network, probed at most once a second; a backend or a test can set the answer instead.
    /// </summary>
    public NetworkReachability Reachability
    {
        get
        {
            if (_reachabilityOverride is { } set) return set;
            long now = Environment.TickCount64;
            if (now - _probedAt >= ProbeIntervalMs)
            {
                _probed = ProbeReachability();
                _probedAt = now;
            }
            return _probed;
        }
        set => _reachabilityOverride = value;
    }

    /// <summary>Goes back to probing the interfaces.</summary>
    public void ClearReachabilityOverride() => _reachabilityOverride = null;

    private static NetworkReachability ProbeReachability()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return NetworkReachability.LocalNetwork;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.None;
    }
}
