/*
 * Builds a fresh encoder or decoder on each call, sharing no state.
 */
using Murmex.Scripts.Voice;

namespace Mafia.Desktop.Audio;

public sealed class OpusCodecFactory : IOpusCodecFactory
{
    public IOpusEncoder CreateEncoder() => new OpusEncoder();
    public IOpusDecoder CreateDecoder() => new OpusDecoder();
}
