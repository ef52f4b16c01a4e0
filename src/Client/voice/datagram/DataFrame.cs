namespace Murmex.Scripts.Network;

/// <summary>One received audio payload: the speaking peer's voice user id and the packet after it.</summary>
public readonly record struct DataFrame(int id, byte[] data);
