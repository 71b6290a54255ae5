namespace Hoopclash.Backend;

/// <summary>
/// The node could not start because of its configuration or surroundings (database, secrets,
/// content, address); the message is one line for the operator and holds no secret.
/// </summary>
public sealed class BackendStartException(string message, Exception? inner = null) : Exception(message, inner);
