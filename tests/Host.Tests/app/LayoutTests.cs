using System.Text.RegularExpressions;
using Xunit;

namespace Host.Tests.app;

/// <summary>The host's folders: one registration per subsystem, listed once, and no two subsystems that refer to each other.</summary>
public class LayoutTests
{
    private static readonly string HostSource = Path.Combine(RepoRoot(), "src", "Host");

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Game.sln not found above " + AppContext.BaseDirectory);
    }

    private static IEnumerable<string> SubsystemFolders() =>
        Directory.GetDirectories(HostSource).Where(d => Directory.GetFiles(d, "*.cs").Length > 0 && Path.GetFileName(d) != "app")
            .Select(Path.GetFileName).Order();

    [Fact]
    public void Each_subsystem_folder_has_one_registration_and_the_application_lists_each_once()
    {
        foreach (var folder in SubsystemFolders())
        {
            var files = Directory.GetFiles(Path.Combine(HostSource, folder), "*Registration.cs");
            Assert.True(files.Length == 1, $"{folder}/ needs exactly one registration file, has {files.Length}");
        }
        Assert.Equal(SubsystemFolders(), HostRegistrations.All.Select(r => r.Folder).Order());
    }

    [Fact]
    public void Subsystem_folders_do_not_refer_to_each_other_in_a_circle()
    {
        var declared = new Dictionary<string, string>();
        var code = new Dictionary<string, string>();
        foreach (var dir in Directory.GetDirectories(HostSource).Where(d => Directory.GetFiles(d, "*.cs").Length > 0))
        {
            string folder = Path.GetFileName(dir);
            code[folder] = string.Join("\n", Directory.GetFiles(dir, "*.cs").Select(f => StripCommentsAndStrings(File.ReadAllText(f))));
            foreach (Match m in Regex.Matches(code[folder], @"\b(?:class|interface|struct|enum|record)\s+(\w+)"))
                declared.TryAdd(m.Groups[1].Value, folder);
        }
        var edges = code.Keys.ToDictionary(f => f, _ => new Dictionary<string, string>());
        foreach (var (folder, text) in code)
            foreach (Match m in Regex.Matches(text, @"\b[A-Z]\w*\b"))
                if (declared.TryGetValue(m.Value, out var owner) && owner != folder) edges[folder].TryAdd(owner, m.Value);

        foreach (var start in edges.Keys)
        {
            var path = FindCycle(start, start, edges, new HashSet<string>());
            Assert.True(path == null, "folders refer to each other in a circle: " + path);
        }
    }

    private static string FindCycle(string start, string at, Dictionary<string, Dictionary<string, string>> edges, HashSet<string> seen)
    {
        foreach (var (next, name) in edges[at])
        {
            if (next == start) return $"{at}/ uses {name} of {next}/";
            if (!seen.Add(next)) continue;
            var rest = FindCycle(start, next, edges, seen);
            if (rest != null) return $"{at}/ uses {name} of {next}/, " + rest;
        }
        return null;
    }

    private static string StripCommentsAndStrings(string source) =>
        Regex.Replace(source, @"//[^\n]*|/\*.*?\*/|@?""""""[\s\S]*?""""""|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])'", " ", RegexOptions.Singleline);
}
