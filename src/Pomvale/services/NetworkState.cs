using System.Net.NetworkInformation;

namespace Pomvale.Services;

/// <summary>
/// Whether the machine has a network: an interface that is up and is not the loopback or a tunnel. The command line's
/// offline switch, and tests, answer for it instead.
/// </summary>
public static class NetworkState
{
    /// <summary>When set, the answer without asking the machine (offline switch: false).</summary>
    public static bool? Override { get; set; }

    public static bool IsConnected => Override ?? MachineIsConnected();

    private static bool MachineIsConnected()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return true;
            }
            return false;
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
