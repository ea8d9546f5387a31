using System.Globalization;
using System.Net;

namespace Hopbeat.Cli;

/// <summary>
/// The options both serve commands take (--root, --port, --address, and --thumbnails where the
/// command has thumbnails), read in one place so that they accept and refuse the same things.
/// </summary>
public sealed class ServeOptions
{
    public string Root { get; private set; } = "";
    public string? Thumbnails { get; private set; }
    public int Port { get; private set; }
    public IPAddress Address { get; private set; } = IPAddress.Loopback;

    /// <summary>
    /// Reads <paramref name="args"/> over the given defaults. On a wrong option it prints one line
    /// naming <paramref name="command"/>, then <paramref name="usage"/>, and returns null.
    /// </summary>
    public static ServeOptions? Parse(string command, string[] args, string root, int port, bool thumbnails, string usage)
    {
        var o = new ServeOptions { Root = root, Port = port };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            string? wrong = null;
            switch (a)
            {
                case "--root" when value != null:
                    o.Root = value;
                    break;
                case "--thumbnails" when value != null && thumbnails:
                    o.Thumbnails = value;
                    break;
                case "--port" when value != null:
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535)
                        o.Port = p;
                    else
                        wrong = $"--port needs a number from 0 to 65535, not '{value}'";
                    break;
                case "--address" when value != null:
                    if (IPAddress.TryParse(value, out var address))
                        o.Address = address;
                    else
                        wrong = $"--address needs an IP address, not '{value}'";
                    break;
                default:
                    wrong = value == null && a.StartsWith("--", StringComparison.Ordinal)
                        ? $"{a} needs a value"
                        : $"unknown option '{a}'";
                    break;
            }
            if (wrong != null)
            {
                Console.Error.WriteLine($"hopbeat {command}: {wrong}");
                Console.Error.WriteLine(usage);
                return null;
            }
            i++;
        }
        return o;
    }
}
