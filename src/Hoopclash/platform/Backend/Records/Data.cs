/*
 * Positional records that carry the answers of the data and function calls to their success
 * callbacks.
 */
namespace Hoopclash;

public sealed record UserDataRecord(string Value, DateTime LastUpdatedUtc);

/// <summary>
/// Record equality compares the dictionary by reference, so equal entries alone don't make two
/// results equal.
/// </summary>
public sealed record UserDataResult(Dictionary<string, UserDataRecord> Data, long DataVersion);

public sealed record UpdateUserDataResult(long DataVersion);

public sealed record TitleDataResult(Dictionary<string, string> Data);

/// <summary>FunctionResult is the function's answer as JSON; "getTime" answers {"time":"&lt;ticks&gt;"}.</summary>
public sealed record ExecuteFunctionResult(string FunctionName, System.Text.Json.JsonElement FunctionResult);
