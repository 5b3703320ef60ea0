namespace Clawfall.Game.Foundation;

/// <summary>A red-dot path that cannot be used, or a child added twice; the message says which.</summary>
public sealed class ReddotTreeException(string message) : Exception(message);
