namespace Varnok.Host.Desktop.Windowing;

/// <summary>There is no display, or its OpenGL is too old. The message is one line that tells the player what to do.</summary>
public sealed class GraphicsUnavailableException(string message) : Exception(message);
