namespace Hoopclash.Soak;

/// <summary>Where the checkout is and the builds of the server and the game next to this one (same configuration).</summary>
public static class SoakPaths
{
    public static string Root { get; } = FindRoot();

    /// <summary>Debug or Release, read from this build's own folder (bin/CONFIG/TFM/).</summary>
    public static string Configuration { get; } = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Parent!.Name;

    public static string ServerDll => Built("Hoopclash.Server");
    public static string DesktopDll => Built("Hoopclash.Desktop");

    private static string Built(string project)
    {
        var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Name;
        var path = Path.Combine(Root, "src", project, "bin", Configuration, tfm, project + ".dll");
        return File.Exists(path) ? path : throw new FileNotFoundException($"{project} is not built ({path}); build the soak project first.");
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hoopclash.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Hoopclash.sln not found above " + AppContext.BaseDirectory);
    }
}
