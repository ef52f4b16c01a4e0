using System.Diagnostics;
using System.Net;

namespace Mafia.Benchmarks.VoiceNetwork;

/// <summary>
/// Two network namespaces, each joined to this one by a veth pair, with netem on both ends of each pair: what a
/// client in a namespace sends and receives is delayed, jittered and lost as told. The service's address sits on
/// this namespace's loopback device. Everything made here is removed by <see cref="Dispose"/>.
/// </summary>
internal sealed class ShapedNetwork : INetworkShaper
{
    public const string ServiceAddress = "10.231.0.1";

    private readonly string _tag = $"mv{Environment.ProcessId % 10000}";
    private readonly List<string> _namespaces = new();
    private readonly List<string> _links = new();
    private bool _serviceAddress;

    /// <summary>Whether this process may make namespaces and shape their links with netem; the reason when not.</summary>
    public static string? Refusal()
    {
        var probe = $"mvprobe{Environment.ProcessId}";
        var (code, error) = Ip($"netns add {probe}");
        if (code != 0) return $"making a network namespace failed ({error.Trim()}): it needs root (CAP_NET_ADMIN and CAP_SYS_ADMIN) and iproute2";
        try
        {
            var (tc, tcError) = Ip($"netns exec {probe} tc qdisc add dev lo root netem delay 1ms");
            return tc != 0 ? $"netem refused ({tcError.Trim()}): it needs tc (iproute2) and the kernel's sch_netem" : null;
        }
        finally
        {
            Ip($"netns delete {probe}");
        }
    }

    /// <summary>The service must listen on <see cref="ServiceAddress"/>.</summary>
    public ShapedNetwork()
    {
        Must(Ip($"addr add {ServiceAddress}/32 dev lo"), "the service address");
        _serviceAddress = true;
    }

    public IPAddress ServiceListensOn => IPAddress.Parse(ServiceAddress);

    public (string? Space, string Host, int Tcp, int Udp) Client(int index, int tcpPort, int udpPort) =>
        (_namespaces.Count > index ? _namespaces[index] : AddClient(index), ServiceAddress, tcpPort, udpPort);

    private string AddClient(int index)
    {
        var name = $"{_tag}c{index}";
        var outside = $"{_tag}o{index}";
        var inside = $"{_tag}i{index}";
        Must(Ip($"netns add {name}"), "a namespace");
        _namespaces.Add(name);
        Must(Ip($"link add {outside} type veth peer name {inside}"), "a veth pair");
        _links.Add(outside);
        Must(Ip($"link set {inside} netns {name}"), "moving a link");
        var net = $"10.231.{index + 1}";
        Must(Ip($"addr add {net}.1/24 dev {outside}"), "an address");
        Must(Ip($"link set {outside} up"), "a link up");
        Must(Ip($"-n {name} addr add {net}.2/24 dev {inside}"), "an address");
        Must(Ip($"-n {name} link set {inside} up"), "a link up");
        Must(Ip($"-n {name} link set lo up"), "loopback up");
        Must(Ip($"-n {name} route add default via {net}.1"), "a route");
        return name;
    }

    /// <summary>Shapes both directions of every client link: each way delayed by <paramref name="jitterMs"/> on
    /// average, varied by as much, and losing <paramref name="lossPercent"/> of its packets.</summary>
    public void Shape(double lossPercent, int jitterMs)
    {
        for (var index = 0; index < _namespaces.Count; index++)
        {
            var rule = jitterMs > 0 ? $"delay {jitterMs}ms {jitterMs}ms" : "delay 0ms";
            if (lossPercent > 0) rule += $" loss {lossPercent}%";
            Must(Run("tc", $"qdisc replace dev {_links[index]} root netem {rule}"), "netem");
            Must(Ip($"netns exec {_namespaces[index]} tc qdisc replace dev {_tag}i{index} root netem {rule}"), "netem");
        }
    }

    // The outer end receives what the client sends; Ethernet headers are not on a real path, IP and UDP are.
    public long Sent(int index) => Counter(index, "rx");

    public long Received(int index) => Counter(index, "tx");

    private long Counter(int index, string direction)
    {
        var dir = $"/sys/class/net/{_links[index]}/statistics";
        return long.Parse(File.ReadAllText($"{dir}/{direction}_bytes")) - 14 * long.Parse(File.ReadAllText($"{dir}/{direction}_packets"));
    }

    public void Dispose()
    {
        foreach (var link in _links) Ip($"link delete {link}");
        foreach (var name in _namespaces) Ip($"netns delete {name}");
        if (_serviceAddress) Ip($"addr del {ServiceAddress}/32 dev lo");
    }

    private static void Must((int Code, string Error) result, string what)
    {
        if (result.Code != 0) throw new InvalidOperationException($"{what}: {result.Error.Trim()}");
    }

    private static (int Code, string Error) Ip(string arguments) => Run("ip", arguments);

    private static (int Code, string Error) Run(string program, string arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            var error = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, error);
        }
        catch (System.ComponentModel.Win32Exception error)
        {
            return (127, error.Message);
        }
    }
}
