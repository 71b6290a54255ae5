namespace Hoopclash;

/// <summary>A handler on the game event bus. The sender is always null; the argument type is fixed per event.</summary>
public delegate void GameEventHandler(object? sender, object? args);
