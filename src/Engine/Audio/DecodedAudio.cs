namespace Engine;

/// <summary>Interleaved samples in -1..1 with their channel count and rate, as a decoder returns them.</summary>
internal sealed record DecodedAudio(float[] Samples, int Channels, int Frequency);
