using System.Net;
using System.Net.NetworkInformation;

namespace Lanefire.Platform.Online;

/// <summary>
/// Whether the device can reach anything: a server on this machine always counts, otherwise any
/// network interface besides loopback that is up. Says nothing about whether the server answers.
/// </summary>
public static class Reachability
{
    public static bool Check(Uri server, bool offline)
    {
        if (offline) return false;
        if (server == null || IsThisMachine(server.Host)) return true;
        return AnyInterfaceUp();
    }

    public static bool IsThisMachine(string host)
    {
        if (string.IsNullOrEmpty(host)) return false;
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        if (!IPAddress.TryParse(host.Trim('[', ']'), out var ip)) return false;
        if (IPAddress.IsLoopback(ip)) return true;
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.Equals(ip)) return true;
        }
        catch (NetworkInformationException) { }
        return false;
    }

    public static bool AnyInterfaceUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException) { return false; }
    }
}
