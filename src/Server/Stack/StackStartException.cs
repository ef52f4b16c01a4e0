using System.Net;

namespace Mafia.Server.Stack;

/// <summary>A service could not start; the message says which and why, ready for the user.</summary>
public sealed class StackStartException : Exception
{
    public StackStartException(string message, Exception? inner = null) : base(message, inner) { }

    public static StackStartException PortTaken(string service, IPEndPoint endPoint, Exception? inner = null) =>
        new($"{service}: port {endPoint.Port} on {endPoint.Address} is already in use", inner);
}
