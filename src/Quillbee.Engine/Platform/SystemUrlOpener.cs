using System.ComponentModel;
using System.Diagnostics;

namespace Quillbee.Engine.Platform;

/// <summary>
/// The desktop's opener: xdg-open on Linux, open on macOS, the shell's open on Windows. The address is passed as one
/// argument, never through a shell command line, so nothing in it is read as a command or an option.
/// </summary>
public sealed class SystemUrlOpener(HostOs os) : IUrlOpener
{
    public static ProcessStartInfo StartInfo(HostOs os, Uri address)
    {
        var url = address.AbsoluteUri;
        if (os == HostOs.Windows) return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(os == HostOs.MacOS ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    public bool TryOpen(Uri address, out string error)
    {
        var url = address.AbsoluteUri;
        try
        {
            var process = Process.Start(StartInfo(os, address));
            if (process == null)
            {
                error = "the opener did not start";
                return false;
            }
            // The opener hands over and exits; its exit is only looked at for the log.
            _ = Task.Run(() =>
            {
                using (process)
                {
                    process.WaitForExit();
                    if (process.ExitCode != 0) Log.Warning($"url: the opener ended with code {process.ExitCode} for {url}");
                }
            });
            error = "";
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
