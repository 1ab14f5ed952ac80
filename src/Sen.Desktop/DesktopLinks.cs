/*
 * Open checks the scheme, picks the platform's opener command and starts it without waiting, so
 * true means only that a process started, not that a page appeared.
 */
using System.Diagnostics;
using Sen.Client.Platform;

namespace Sen.Desktop;

/// <summary>Opens http and https links in the user's browser: the address is one argument, never shell text.</summary>
public sealed class DesktopLinks : ILinkOpener
{
    public bool Open(Uri link)
    {
        ArgumentNullException.ThrowIfNull(link);
        // IsAbsoluteUri is tested first because Scheme throws on a relative Uri.
        if (!link.IsAbsoluteUri || (link.Scheme != Uri.UriSchemeHttp && link.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn("link refused: not an http or https address");
            return false;
        }
        var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        psi.ArgumentList.Add(link.AbsoluteUri);
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Reached when the opener command can't be started, for example when xdg-open is not
            // installed; the caller gets false instead of an exception.
            Log.Warn("no browser to open the link: " + e.Message);
            return false;
        }
    }
}
