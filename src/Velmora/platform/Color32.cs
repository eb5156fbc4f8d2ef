namespace Tessary.Platform;

/// <summary>An 8-bit-per-channel colour as the device side takes it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A);
