using System.Security.Cryptography;
using Engine.Content;

namespace ContentBuilder;

/// <summary>Command line: build content, make a development key, print a key's public half.</summary>
public static class Program
{
    private const string Usage =
        "usage:\n" +
        "  ContentBuilder build --source DIR --out DIR --key KEY.pem [--load-path TEXT]\n" +
        "  ContentBuilder keygen --out KEY.pem\n" +
        "  ContentBuilder pubkey --key KEY.pem";

    public static int Main(string[] args)
    {
        try
        {
            var a = new Args(args);
            switch (a.Command)
            {
                case "build":
                    var r = ContentBuild.Run(new BuildOptions
                    {
                        Source = a.Required("--source"), Output = a.Required("--out"),
                        PrivateKeyPem = File.ReadAllText(a.Required("--key")), LoadPath = a.Optional("--load-path") ?? "{RemoteLoadPath}",
                    });
                    Console.WriteLine($"content: {r.Catalog.Entries.Count} entries, {r.Catalog.Bundles.Count} bundles " +
                        $"({r.BundlesWritten.Count} written, {r.BundlesReused.Count} unchanged, {r.BundlesRemoved.Count} removed); catalog {r.CatalogHash[..12]}{(r.CatalogChanged ? " (new)" : " (unchanged)")}");
                    return 0;
                case "keygen":
                    string outPath = a.Required("--out");
                    if (File.Exists(outPath)) throw new BuildException($"'{outPath}' exists; not overwriting a key");
                    using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                        File.WriteAllText(outPath, key.ExportPkcs8PrivateKeyPem() + "\n");
                    Console.WriteLine(CatalogSignature.PublicKeyOf(File.ReadAllText(outPath)));
                    return 0;
                case "pubkey":
                    Console.WriteLine(CatalogSignature.PublicKeyOf(File.ReadAllText(a.Required("--key"))));
                    return 0;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException or CryptographicException or ContentException or ArgumentException)
        {
            Console.Error.WriteLine("ContentBuilder: " + e.Message);
            return 1;
        }
    }

    /// <summary>"command --name value ..." with one place that complains about what is missing.</summary>
    private sealed class Args
    {
        private readonly Dictionary<string, string> _values = new();
        public readonly string Command;

        public Args(string[] args)
        {
            Command = args.Length > 0 ? args[0] : "";
            for (int i = 1; i < args.Length; i++)
            {
                if (!args[i].StartsWith("--")) throw new BuildException($"unexpected argument '{args[i]}'\n{Usage}");
                if (i + 1 >= args.Length) throw new BuildException($"option {args[i]} needs a value\n{Usage}");
                _values[args[i]] = args[++i];
            }
        }

        public string Required(string name) => _values.TryGetValue(name, out var v) ? v : throw new BuildException($"{Command}: {name} is required\n{Usage}");
        public string Optional(string name) => _values.GetValueOrDefault(name);
    }
}
