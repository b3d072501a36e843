using System.Diagnostics;
using Xunit;

namespace Glimora.Testing;

/// <summary>Runs one test again in a `dotnet test` process of its own: the window library does not reliably
/// open a second window in one process.</summary>
public static class OwnProcess
{
    /// <summary>
    /// Runs <paramref name="testName"/> of <paramref name="testClass"/> from its built assembly with
    /// <paramref name="environment"/> added (the test reads a flag from it to run its window rather than
    /// this runner); fails with that process's output unless the test passed. A process that ended without
    /// any verdict (its test host died under the window library) runs once more; a failed test never does.
    /// </summary>
    public static void Run(Type testClass, string testName, IReadOnlyDictionary<string, string> environment, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromMinutes(5);
        string said = "";
        int code = -1;
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "test", testClass.Assembly.Location, "--nologo", "--filter", $"FullyQualifiedName={testClass.FullName}.{testName}" })
                psi.ArgumentList.Add(a);
            foreach (var (name, value) in environment) psi.Environment[name] = value;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(limit)) { try { p.Kill(entireProcessTree: true); } catch { } Assert.Fail($"the window test's own process did not end in {limit.TotalMinutes} minutes"); }
            said += $"--- attempt {attempt}\n" + output.Result + errors.Result;
            code = p.ExitCode;
            if (code == 0 || said.Contains("Total:     1")) break;
        }
        Assert.True(code == 0, $"the window test failed in its own process (exit {code}):\n{said}");
        Assert.Contains("Passed:     1", said);
    }
}
