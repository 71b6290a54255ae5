/*
 * Carries player data, title data and named function calls as JSON. Under BackendJson.Options a
 * null Keys is left out of the request, which is not the same as sending an empty list.
 */
namespace Hoopclash.Backend.Client;

public sealed record UserDataRecord(string Value, DateTime LastUpdatedUtc);

public sealed record GetUserDataRequest(List<string>? Keys);
public sealed record UserDataResult(Dictionary<string, UserDataRecord> Data, long DataVersion);

/// <summary>
/// Removal has its own list because values in Data are non-null strings.
/// </summary>
public sealed record UpdateUserDataRequest(Dictionary<string, string> Data, List<string>? KeysToRemove = null);
public sealed record UpdateUserDataResult(long DataVersion);

public sealed record GetTitleDataRequest(List<string>? Keys);
public sealed record TitleDataResult(Dictionary<string, string> Data);

public sealed record ExecuteFunctionRequest(string FunctionName, System.Text.Json.JsonElement? FunctionParameter = null);

/// <summary>FunctionResult is the function's answer as JSON; "getTime" answers {"time":"&lt;ticks&gt;"}.</summary>
public sealed record ExecuteFunctionResult(string FunctionName, System.Text.Json.JsonElement FunctionResult);
