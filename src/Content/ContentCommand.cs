using Lantern.Content.Build;

namespace Lantern.Content;

/// <summary>
/// The content build tool's command line.
///   build   --source DIR --out DIR [--target android|ios|windows] [--version 1.0] [--key-env VAR]
///   publish --source DIR --server DIR --version V [--target ...] [--out DIR] [--key-env VAR]
///   keygen --out FILE
///   lua-api --out DIR
/// "keygen" writes a new private content key (owner-only file) and prints the public key for "ContentPublicKey";
/// "--sign-key FILE" or "--sign-key-env VAR" makes build and publish sign the version file.
/// "lua-api" writes the Lua language-server annotations of the host types scripts reach (docs/lua-api).
/// "build" writes the packaged layout into &lt;out&gt;/&lt;target&gt;; "publish" builds and lays the content
/// version out in a content-server folder. The scramble key comes from the framework configuration's
/// "ScrambleKey" unless --key-env names an environment variable that holds it.
/// </summary>
public static class ContentCommand
{
    /// <summary>Runs one command line; 0 on success, 1 on a build failure, 2 on a usage error.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            output.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            var command = args[0];
            var options = ParseOptions(args.AsSpan(1));
            if (command == "lua-api")
            {
                var written = LuaApi.LuaApiWriter.Write(Path.GetFullPath(Required(options, "out")));
                output.WriteLine($"wrote {written.Count} Lua annotation files into {Path.GetFullPath(options["out"])}");
                return 0;
            }
            if (command == "keygen")
            {
                var keyFile = Path.GetFullPath(Required(options, "out"));
                var publicKey = ContentSigner.WriteKeyPair(keyFile);
                output.WriteLine($"wrote the private content key to {keyFile} (keep it out of the sources)");
                output.WriteLine("ContentPublicKey: " + publicKey);
                return 0;
            }
            if (command is not ("build" or "publish")) throw new ContentBuildException($"Unknown command \"{command}\"");
            var signingKey = SigningKey(options);

            string? key = null;
            if (options.TryGetValue("key-env", out var variable))
                key = Environment.GetEnvironmentVariable(variable) ?? throw new ContentBuildException($"The environment variable {variable} is not set");

            var source = Required(options, "source");
            string? temp = null;
            var outRoot = options.GetValueOrDefault("out")
                          ?? (command == "publish" ? temp = Path.Combine(Path.GetTempPath(), "lantern-content-" + Guid.NewGuid().ToString("N")) : Required(options, "out"));
            try
            {
                var settings = new BuildSettings
                {
                    SourceRoot = Path.GetFullPath(source),
                    OutputRoot = Path.GetFullPath(outRoot),
                    Target = options.GetValueOrDefault("target") ?? "android",
                    ContentVersion = options.GetValueOrDefault("version") ?? (command == "publish" ? Required(options, "version") : "1.0"),
                    ScrambleKey = key,
                    SigningKey = signingKey,
                };
                var result = new ContentBuilder(settings, output.WriteLine).Build();
                output.WriteLine($"built {result.Bundles.Count} bundles, {result.SourceBytes} source bytes, into {result.TargetFolder}");
                if (command == "publish")
                {
                    var published = Publisher.Publish(result, settings.SourceRoot, Path.GetFullPath(Required(options, "server")), output.WriteLine, signingKey);
                    output.WriteLine($"published content version {result.ContentVersion}: {published.VersionFile}");
                }
            }
            finally
            {
                if (temp != null && Directory.Exists(temp)) Directory.Delete(temp, true);
            }
            return 0;
        }
        catch (ContentBuildException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private const string Usage =
        "usage: lantern-content build --source DIR --out DIR [--target android|ios|windows] [--version 1.0] [--key-env VAR] [--sign-key FILE | --sign-key-env VAR]\n" +
        "       lantern-content publish --source DIR --server DIR --version V [--target ...] [--out DIR] [--key-env VAR] [--sign-key FILE | --sign-key-env VAR]\n" +
        "       lantern-content keygen --out FILE\n" +
        "       lantern-content lua-api --out DIR";

    // The private content key: a key file or an environment variable, never a command-line value (it would be
    // kept in shell histories and process listings).
    private static string? SigningKey(Dictionary<string, string> options)
    {
        if (options.TryGetValue("sign-key", out var file))
        {
            if (!File.Exists(file)) throw new ContentBuildException($"The signing key file {file} does not exist");
            return File.ReadAllText(file);
        }
        if (options.TryGetValue("sign-key-env", out var variable))
            return Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value
                ? value
                : throw new ContentBuildException($"The environment variable {variable} is not set");
        return null;
    }

    private static Dictionary<string, string> ParseOptions(ReadOnlySpan<string> args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
                throw new ContentBuildException($"Expected \"--name value\" at \"{args[i]}\"\n{Usage}");
            options[args[i][2..]] = args[++i];
        }
        return options;
    }

    private static string Required(Dictionary<string, string> options, string name) =>
        options.TryGetValue(name, out var value) ? value : throw new ContentBuildException($"--{name} is required\n{Usage}");
}
