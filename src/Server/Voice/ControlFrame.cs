using System.Buffers.Binary;
using System.Text.Json;
using Project.Scripts.Model;

namespace Mafia.Server.Voice;

/// <summary>Server-to-client framing: a 4-byte little-endian body length, then the UTF-8 JSON body.</summary>
internal static class ControlFrame
{
    public static byte[] Encode(string route, object data)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new ControlMessage(route, data), WireJson.Options);
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }
}
