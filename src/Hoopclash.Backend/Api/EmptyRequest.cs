namespace Hoopclash.Backend.Api;

/// <summary>The body of calls that take no arguments ({}).</summary>
public sealed record EmptyRequest;
