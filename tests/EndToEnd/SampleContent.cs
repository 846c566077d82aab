using System.Diagnostics;

namespace EndToEnd;

/// <summary>A scratch copy of the sample content sources and the folder they are built into, for a dev server of its own.</summary>
public sealed class SampleContent
{
    /// <summary>The copied sources (what --watch watches).</summary>
    public readonly string Source;

    /// <summary>The built content (what the dev server serves).</summary>
    public readonly string Output;

    public SampleContent(string dir)
    {
        Source = Path.Combine(dir, "content-src");
        Output = Path.Combine(dir, "content-out");
        Copy(Path.Combine(HostProcess.RepoRoot, "sample", "content"), Source);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>The content builder of the same configuration as the tests.</summary>
    public static string BuilderDll => Path.Combine(HostProcess.RepoRoot, "src", "Tools", "ContentBuilder", "bin", HostProcess.Configuration, "net10.0", "ContentBuilder.dll");

    /// <summary>The build command line (for --watch-build).</summary>
    public string BuildCommand => CommandInto(Output);

    private string CommandInto(string output) =>
        $"dotnet '{BuilderDll}' build --source '{Source}' --out '{output}' --key '{Path.Combine(HostProcess.RepoRoot, "sample", "keys", "dev-content-signing-key.pem")}'";

    /// <summary>Builds the sources into the output (or another folder) now.</summary>
    public void Build(string into = null)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(CommandInto(into ?? Output));
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("content build: " + output); }
        if (p.ExitCode != 0) throw new InvalidOperationException("content build failed: " + output);
    }

    /// <summary>Writes a source file (path relative to the sources).</summary>
    public void Write(string path, string text) => File.WriteAllText(Path.Combine(Source, path), text);

    /// <summary>Reads a source file.</summary>
    public string Read(string path) => File.ReadAllText(Path.Combine(Source, path));
}
