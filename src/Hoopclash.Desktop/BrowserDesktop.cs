using System.Diagnostics;

namespace Hoopclash.Desktop;

/// <summary>Opens web links in the user's browser through the desktop's opener (xdg-open).</summary>
public sealed class BrowserDesktop : IDesktop
{
    private readonly string _opener;

    public BrowserDesktop(string opener = "xdg-open") => _opener = opener;

    /// <summary>Only absolute http and https addresses go out, as one argument: nothing is run through a shell.</summary>
    public static bool IsWebAddress(string address, out Uri uri) =>
        Uri.TryCreate(address, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    public bool OpenInBrowser(string address)
    {
        if (!IsWebAddress(address, out var uri))
        {
            Hoopclash.Engine.Log.Warning("BrowserDesktop refused to open a link that is not a web address: " + address);
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(_opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = System.Diagnostics.Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Hoopclash.Engine.Log.Warning("BrowserDesktop could not open " + uri.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }
}
