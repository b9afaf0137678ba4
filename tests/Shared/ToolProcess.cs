using System.Diagnostics;

namespace LanternKit.Tests.Support;

/// <summary>Runs a command-line tool for a test with its output captured, and kills it (with its children) if it outlives its limit.</summary>
internal static class ToolProcess
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(60);

    public static (int ExitCode, string Output, string Error) Run(string fileName, IEnumerable<string> arguments, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{fileName} did not start");
        process.StandardInput.Close();
        // Both streams are read at once, so a tool that fills one pipe cannot block on it while we wait on the other.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        var wait = limit ?? DefaultLimit;
        if (!process.WaitForExit(wait))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{fileName} {string.Join(' ', start.ArgumentList)} did not finish within {wait.TotalSeconds:0} s and was stopped");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
