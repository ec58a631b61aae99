using System.Diagnostics;
using System.Net.NetworkInformation;
using Downtrack.Engine;

namespace Downtrack.Desktop.Window;

/// <summary>The window's application services: quit ends the loop; web pages open in the desktop's browser.</summary>
internal sealed class WindowApplicationHost : IApplicationHost
{
    public void Quit() { }   // the loop sees QuitRequested and closes the window normally

    public void OpenCheckedUrl(Uri address)
    {
        // The address is already checked to be absolute http(s); it goes as one argument, never through a shell.
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        using var _ = Process.Start(start);
    }

    public bool InternetReachable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return false; }
        }
    }
}
