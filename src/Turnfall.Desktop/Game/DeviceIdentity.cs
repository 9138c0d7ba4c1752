using System.Text;

namespace Turnfall.Desktop.Game;

/// <summary>The device identifier handed to ad mediation: a hash of the machine's id, so the raw id never leaves
/// the machine; the same on every launch.</summary>
public static class DeviceIdentity
{
    public static string Get()
    {
        string source = "turnfall-desktop";
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    source = File.ReadAllText(path).Trim();
                    break;
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        var hash = Sha256.Hash(Encoding.UTF8.GetBytes("turnfall:" + source));
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
    }
}
