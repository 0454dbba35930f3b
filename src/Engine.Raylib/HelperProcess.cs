using System.Diagnostics;

namespace Menagerie.Engine.Raylib;

/// <summary>
/// Runs a helper program (a system tool the window layer asks something of) with a bound: its answer is
/// its standard output when it exits with code 0 within the time allowed, else null. A helper that is
/// missing, fails, or takes too long is never fatal: it is killed on time-out and the caller falls back.
/// </summary>
public static class HelperProcess
{
    /// <summary>What a helper may take before it is given up on and killed.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    public static string? Run(string program, IEnumerable<string> arguments, TimeSpan? timeout = null)
    {
        var limit = timeout ?? DefaultTimeout;
        Process? p = null;
        try
        {
            // Arguments go as a list, never through a shell.
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in arguments) psi.ArgumentList.Add(a);
            p = Process.Start(psi);
            if (p == null) return null;
            // Both streams are drained while waiting, so a chatty helper cannot block on a full pipe.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(limit))
            {
                Kill(p);
                return null;
            }
            p.WaitForExit();
            if (!output.Wait(limit)) return null;
            _ = errors.Wait(limit);
            return p.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException
                                       or PlatformNotSupportedException or AggregateException)
        {
            if (p != null) Kill(p);
            return null;
        }
        finally
        {
            p?.Dispose();
        }
    }

    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(1000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // It ended meanwhile, or cannot be reached: nothing is left to do.
        }
    }
}
