/*
 * Launches the host through dotnet, optionally inside a wrapper such as xvfb-run, with both output
 * streams redirected. Start returns the live process, which the caller must drain and dispose of;
 * Run builds on it, waits and returns the exit code with the collected text. Which finds the
 * wrapper tools.
 */
using System.Diagnostics;

namespace Loomstack.Host.Tests;

/// <summary>Runs the built host (loomstack.dll next to the tests) as a child process with an argument list.</summary>
internal static class HostProcess
{
    public static string HostDll => Path.Combine(AppContext.BaseDirectory, "loomstack.dll");

    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(IEnumerable<string> args, string? wrapper = null, IEnumerable<string>? wrapperArgs = null, int timeoutMs = 120_000,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var p = Start(args, wrapper, wrapperArgs, environment);
        // Both streams are read while the child runs; otherwise it could block on a full pipe and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // The whole tree is killed because under a wrapper the host is a descendant, not p
            // itself.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the host did not finish in time");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the host with redirected output; a null value in <paramref name="environment"/> removes that variable.</summary>
    public static Process Start(IEnumerable<string> args, string? wrapper = null, IEnumerable<string>? wrapperArgs = null,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapper != null)
        {
            // The order matters: the wrapper's own arguments, then dotnet, the dll and the host's
            // arguments.
            foreach (var a in wrapperArgs ?? Array.Empty<string>()) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(HostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Set before the caller's entries are applied, so those can still override or remove it.
        psi.Environment["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "8";
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return Process.Start(psi)!;
    }

    /// <summary>The full path of a tool on PATH, or null.</summary>
    public static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would make Path.Combine return the bare tool name, which File.Exists
            // resolves against the current folder.
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, tool);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
