namespace Tessary.Narrel;

/// <summary>A buffer that ends early or declares more than it may hold.</summary>
public sealed class MessageFormatException(string message) : Exception(message);
