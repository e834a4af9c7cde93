using System.Net;
using System.Net.Sockets;

namespace Engine.Networking;

/// <summary>Host name lookups for start-up and settings code; the engine never calls it on a frame path.</summary>
public static class Dns
{
    public const int DefaultTimeoutMilliseconds = 2000;

    /// <summary>
    /// Resolves <paramref name="host"/> and splits the addresses by family. Blocks the calling thread
    /// for at most <paramref name="timeoutMilliseconds"/>. An IP literal is returned as it is, without a
    /// lookup. False (with both lists empty) when the name is unknown, the lookup failed or timed out.
    /// </summary>
    public static bool TryResolve(string? host, out IPAddress[] v4, out IPAddress[] v6, int timeoutMilliseconds = DefaultTimeoutMilliseconds)
    {
        v4 = Array.Empty<IPAddress>();
        v6 = Array.Empty<IPAddress>();
        var name = host?.Trim().TrimStart('[').TrimEnd(']');
        if (string.IsNullOrEmpty(name))
        {
            PlatformLog.LogWarning("Dns.TryResolve: no host name given");
            return false;
        }

        IPAddress[] addresses;
        if (IPAddress.TryParse(name, out var literal))
        {
            addresses = new[] { literal };
        }
        else
        {
            using var cancel = new CancellationTokenSource();
            // On its own task so that a waiting caller's synchronisation context is never needed.
            var lookup = Task.Run(() => System.Net.Dns.GetHostAddressesAsync(name, cancel.Token));
            try
            {
                if (!lookup.Wait(Math.Max(1, timeoutMilliseconds)))
                {
                    cancel.Cancel();
                    // Observe the late failure so that it is not reported as unobserved.
                    lookup.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
                    return false;
                }
                addresses = lookup.Result;
            }
            catch (AggregateException)
            {
                return false;
            }
        }

        v4 = addresses.Where(a => a.AddressFamily == AddressFamily.InterNetwork).ToArray();
        v6 = addresses.Where(a => a.AddressFamily == AddressFamily.InterNetworkV6).ToArray();
        return v4.Length + v6.Length > 0;
    }
}
