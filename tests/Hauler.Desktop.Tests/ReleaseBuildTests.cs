/*
 * Builds the desktop project in Release, copies the output without its top-level .r2r.dll files,
 * and runs the copy headless for half a second. Both the build and the run go through Exec, which
 * collects their output for the failure messages and enforces a time limit.
 */
using System.Diagnostics;

namespace Hauler.Desktop.Tests;

/// <summary>The Release build's libraries, precompiled together, each still run where it is copied without the others'
/// precompiled files, as a program referencing the engine from the Release output copies it.</summary>
public class ReleaseBuildTests
{
    [Fact]
    public void ReleaseLibraries_CopiedWithoutAnyPrecompiledImage_Run()
    {
        // Five levels up from the test's output folder: framework, configuration, bin, project and
        // tests.
        string repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        string release = Path.Combine(HaulerProcess.TempDir("release"), "out");
        var build = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Node reuse is off because lingering MSBuild workers could hold the output pipes open and
        // keep Exec's reads from ending.
        foreach (string a in new[] { "build", Path.Combine(repo, "src", "Hauler.Desktop"), "-c", "Release", "-o", release, "-nodeReuse:false", "-v:q" })
            build.ArgumentList.Add(a);
        (int built, string buildOutput) = Exec(build, 600);
        Assert.True(built == 0, "the Release build failed: " + buildOutput);

        // What a referencing project copies: the assemblies, never an image file that only some of them name.
        string copied = HaulerProcess.TempDir("copied");
        foreach (string f in Directory.EnumerateFiles(release))
            if (!f.EndsWith(".r2r.dll", StringComparison.Ordinal)) File.Copy(f, Path.Combine(copied, Path.GetFileName(f)));
        foreach (string d in Directory.EnumerateDirectories(release)) CopyTree(d, Path.Combine(copied, Path.GetFileName(d)));

        var run = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "exec", Path.Combine(copied, "Hauler.dll"), "--headless", "--seconds", "0.5", "--data", HaulerProcess.TempDir("copied-data") })
            run.ArgumentList.Add(a);
        // Changes the child's environment only; the headless run has to manage without an X
        // display.
        run.Environment.Remove("DISPLAY");
        (int code, string output) = Exec(run, 120);
        Assert.True(code == 0, $"exit {code} (134: aborted for a missing image): {output}");
    }

    static (int Code, string Output) Exec(ProcessStartInfo psi, int seconds)
    {
        using Process p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            // Takes the children too, since dotnet starts processes of its own.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} did not end within {seconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Copies everything below a folder, creating each target first because File.Copy doesn't. An
    /// existing target file makes it throw.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.EnumerateFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (string d in Directory.EnumerateDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
