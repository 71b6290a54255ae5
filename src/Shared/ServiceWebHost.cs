using Microsoft.AspNetCore.Builder;

namespace Hoopclash.Web;

/// <summary>
/// How every web host of ours is begun (the backend, the outside services, the metrics listener, the game's
/// warm-up). The framework's default builder takes the current directory as its content root and watches it,
/// with everything below it, for changes to its settings files: a game started from a home folder, or a
/// server from <c>/</c>, walked that whole tree at start (seconds) and kept an inotify watch on each folder of
/// it. Our hosts take their settings from their options and the environment, not from files that change while
/// they run: the content root is the program's own folder and nothing there is watched.
/// </summary>
internal static class ServiceWebHost
{
    /// <summary>The host setting that turns the settings files' watch off.</summary>
    public const string NoReloadArgument = "--hostBuilder:reloadConfigOnChange=false";

    public static WebApplicationBuilder CreateBuilder() => WebApplication.CreateSlimBuilder(new WebApplicationOptions
    {
        ContentRootPath = AppContext.BaseDirectory,
        Args = [NoReloadArgument],
    });
}
