using Hoopclash.Web;
using Microsoft.Extensions.Configuration;

namespace Hoopclash.Desktop.Tests;

/// <summary>
/// The game's web hosts (its embedded services and their warm-up) are begun in the program's folder and watch no
/// settings file: a watch on the current folder walked every folder below it at start (20 s from <c>/</c>).
/// </summary>
public sealed class ServiceWebHostTests
{
    [Fact]
    public void A_web_host_is_rooted_in_the_program_folder_and_reloads_no_settings_file()
    {
        var builder = ServiceWebHost.CreateBuilder();

        Assert.Equal(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory),
            Path.TrimEndingDirectorySeparator(builder.Environment.ContentRootPath));
        var files = ((IConfigurationRoot)builder.Configuration).Providers.OfType<FileConfigurationProvider>().ToList();
        // The framework still offers its optional settings files; none of them is watched.
        Assert.NotEmpty(files);
        Assert.All(files, f => Assert.False(f.Source.ReloadOnChange, f.Source.Path + " is watched for changes"));
    }
}
