using System.Buffers.Binary;

namespace Murmex.Scripts.Voice;

/// <summary>
/// A sequence number carried inside the Opus packet itself, in its padding: the datagram has no room of its own
/// for one, and every Opus decoder skips padding, so a peer that knows nothing of it decodes the packet as before
/// and the relay forwards it untouched. The packet becomes a code-3 packet (its frames unchanged) whose padding
/// ends with the tag: a marker byte, the number (16 bits, little-endian) and a check byte.
/// </summary>
public static class PacketSequence
{
    /// <summary>Bytes a tagged packet may grow by: the frame-count byte, the padding length and the tag.</summary>
    public const int Overhead = 2 + TagLength;

    private const int TagLength = 4;
    private const byte Marker = 0x4D;
    private const int CodeMask = 0x03;
    private const int PaddingFlag = 0x40;
    private const int VbrFlag = 0x80;

    /// <summary>Tags the packet of <paramref name="length"/> bytes at the start of <paramref name="buffer"/> in place;
    /// returns its new length, or the old one when it cannot be tagged (malformed, or no room).</summary>
    public static int Tag(Span<byte> buffer, int length, ushort sequence)
    {
        if (length < 1 || length + Overhead > buffer.Length) return length;
        var toc = buffer[0];
        byte count;
        var restFrom = 1;
        var padding = 0;
        switch (toc & CodeMask)
        {
            case 0:
                count = PaddingFlag | 1;
                break;
            case 1:
                if ((length - 1) % 2 != 0) return length;
                count = PaddingFlag | 2;
                break;
            case 2:
                // The first frame's length stays in front of the data, as a code-3 VBR packet has it.
                count = VbrFlag | PaddingFlag | 2;
                break;
            default:
                if (length < 2) return length;
                count = (byte)(buffer[1] | PaddingFlag);
                restFrom = 2;
                // Padded already (a constant bit rate does it): the tag goes after that padding.
                if ((buffer[1] & PaddingFlag) != 0 && !TryReadPadding(buffer[..length], out padding, out restFrom)) return length;
                break;
        }
        // What follows (frame lengths, frames, any padding) stays as it is, behind the new padding length.
        var rest = length - restFrom;
        padding += TagLength;
        var lengthBytes = padding / 254 + 1;
        var tagged = 2 + lengthBytes + rest + TagLength;
        if (tagged > buffer.Length || tagged - length > Overhead) return length;
        buffer.Slice(restFrom, rest).CopyTo(buffer.Slice(2 + lengthBytes, rest));
        buffer[0] = (byte)(toc | 3);
        buffer[1] = count;
        for (var i = 0; i < lengthBytes - 1; i++) buffer[2 + i] = 255;
        buffer[1 + lengthBytes] = (byte)(padding - 254 * (lengthBytes - 1));
        var tag = buffer.Slice(tagged - TagLength, TagLength);
        tag[0] = Marker;
        BinaryPrimitives.WriteUInt16LittleEndian(tag[1..], sequence);
        tag[3] = Check(sequence);
        return tagged;
    }

    /// <summary>The sequence number of a tagged packet; false for a packet without one (a peer that sends none).</summary>
    public static bool TryRead(ReadOnlySpan<byte> packet, out ushort sequence)
    {
        sequence = 0;
        if (packet.Length < 3 + TagLength || (packet[0] & CodeMask) != 3 || (packet[1] & PaddingFlag) == 0) return false;
        if (!TryReadPadding(packet, out var padding, out _) || padding < TagLength) return false;
        var tag = packet[^TagLength..];
        if (tag[0] != Marker) return false;
        var value = BinaryPrimitives.ReadUInt16LittleEndian(tag[1..]);
        if (tag[3] != Check(value)) return false;
        sequence = value;
        return true;
    }

    /// <summary>A padded code-3 packet's padding length (bytes of 255 count 254 and go on) and where what follows it begins.</summary>
    private static bool TryReadPadding(ReadOnlySpan<byte> packet, out int padding, out int after)
    {
        padding = 0;
        after = 2;
        while (after < packet.Length && packet[after] == 255)
        {
            padding += 254;
            after++;
        }
        if (after >= packet.Length) return false;
        padding += packet[after++];
        return padding <= packet.Length - after;
    }

    private static byte Check(ushort sequence) => (byte)(Marker ^ sequence ^ (sequence >> 8) ^ 0xA5);
}
