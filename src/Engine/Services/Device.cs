using System.Net.NetworkInformation;

namespace Engine;

public enum NetworkReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}

/// <summary>Device services: vibration and network reachability.</summary>
public sealed class Device
{
    private NetworkReachability? _reachabilityOverride;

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
    /// local network; a backend or a test can set the answer instead.
    /// </summary>
    public NetworkReachability Reachability
    {
        get => _reachabilityOverride ?? ProbeReachability();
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
                return NetworkReachability.ViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }
}
