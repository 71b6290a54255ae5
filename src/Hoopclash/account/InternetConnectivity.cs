using System.Collections;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Checks whether the internet can be reached: a GET of a well-known page, the answer in a shared cell.</summary>
public static class InternetConnectivity
{
    /// <summary>The page asked for (configuration).</summary>
    public static string CheckAddress { get; set; } = "https://www.example.com/";

    /// <summary>Whether the device has a network at all (no address other than loopback: none).</summary>
    public static Func<bool> Reachable { get; set; } = System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public static IEnumerator Check(Ref<bool> connection)
    {
        if (!Reachable())
        {
            connection.Value = false;
            Report(false);
            yield break;
        }
        var request = Http.GetAsync(CheckAddress, HttpCompletionOption.ResponseHeadersRead);
        while (!request.IsCompleted) yield return null;
        string? error = request.IsFaulted ? request.Exception?.GetBaseException().Message
            : request.IsCanceled ? "the request timed out"
            : request.Result.IsSuccessStatusCode ? null : "HTTP " + (int)request.Result.StatusCode;
        if (request.IsCompletedSuccessfully) request.Result.Dispose();
        if (error != null) Log.Info("Error " + error);
        connection.Value = error == null;
        Report(error == null);
    }

    private static void Report(bool available) =>
        Log.Info("InternetConnectivity.cs internet connection is " + (available ? "available." : "not available."));
}
