/*
 * Runs the content command in-process and checks key creation and signed builds through exit
 * codes, captured text and the files left on disk. The tests go through Run, which returns the
 * exit code with both text streams, and take their paths from one temporary fixture that Dispose
 * deletes. The signing test creates a key with keygen, reads the public half from the printed
 * text, then verifies the results of build and publish against it. The last test covers keys that
 * cannot be loaded.
 */
using FW;

namespace Lantern.Content.Tests.Build;

/// <summary>The command line's key pair and signed builds: the key comes from a file or a variable and is written nowhere else.</summary>
public sealed class ContentSigningTests : IDisposable
{
    private readonly SourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Fresh writers for each call keep the text of one command apart from the next, so build and
    /// publish can be searched on their own.
    /// </summary>
    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ContentCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Single throws unless exactly one line has the prefix, so a missing or repeated key line
    /// fails here. Trim drops the carriage return that splitting on '\n' leaves behind on Windows.
    /// </summary>
    private static string PublicKeyOf(string output) =>
        output.Split('\n').Single(l => l.StartsWith("ContentPublicKey: ", StringComparison.Ordinal))["ContentPublicKey: ".Length..].Trim();

    [Fact]
    public void KeygenWritesAnOwnerOnlyKeyFileAndNeverReplacesOne()
    {
        var keyFile = _fx.Out("keys/content.pem");
        var (code, output, _) = Run("keygen", "--out", keyFile);
        Assert.Equal(0, code);
        Assert.Contains("BEGIN PRIVATE KEY", File.ReadAllText(keyFile));
        Assert.DoesNotContain("PRIVATE", output);
        // GetUnixFileMode throws on Windows, so the owner-only check is limited to the other
        // platforms.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        var before = File.ReadAllText(keyFile);
        // The second keygen aims at the same path and must exit with 1. Comparing with the text
        // read before it shows that the refused call left the first key intact.
        Assert.Equal(1, Run("keygen", "--out", keyFile).Code);
        Assert.Equal(before, File.ReadAllText(keyFile));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("env")]
    public void BuildAndPublishSignWithTheKeyAndLeaveItOutOfTheirOutput(string from)
    {
        _fx.WriteMinimal();
        var keyFile = _fx.Out("content.pem");
        var publicKey = PublicKeyOf(Run("keygen", "--out", keyFile).Output);
        // Environment variables belong to the whole process. A random name keeps the two cases and
        // other tests from sharing one, and setting it to null in the finally block removes it.
        var variable = "LANTERN_TEST_CONTENT_KEY_" + Guid.NewGuid().ToString("N");
        Environment.SetEnvironmentVariable(variable, File.ReadAllText(keyFile));
        try
        {
            string[] key = from == "file" ? new[] { "--sign-key", keyFile } : new[] { "--sign-key-env", variable };
            var build = Run(new[] { "build", "--source", _fx.Source, "--out", _fx.Out("packaged"), "--target", "windows" }.Concat(key).ToArray());
            var publish = Run(new[] { "publish", "--source", _fx.Source, "--server", _fx.Out("server"), "--version", "2.0", "--target", "windows" }.Concat(key).ToArray());
            Assert.Equal(0, build.Code);
            Assert.Equal(0, publish.Code);

            // The two commands lay out their output differently: build writes version.txt under
            // the target folder, publish writes version_2.0.txt under target and version. One loop
            // holds both to the same check.
            foreach (var versionFile in new[] { _fx.Out("packaged/windows/version.txt"), _fx.Out("server/windows/2.0/version_2.0.txt") })
            {
                var list = SignedContentList.VerifyFiles(publicKey, versionFile, out var reason);
                Assert.True(list != null, reason);
                var folder = Path.GetDirectoryName(versionFile)!;
                // The first line of the list is no file entry, so it is skipped. In the others the
                // file name is the text before the first '|', relative to the folder of the list.
                foreach (var line in File.ReadAllLines(versionFile).Skip(1))
                {
                    var name = line.Split('|')[0];
                    Assert.True(list!.FileMatches(name, Path.Combine(folder, name)), name);
                }
            }
            // The private key's text is in no output file and no log line.
            var body = File.ReadAllLines(keyFile)[1];
            // Index 1 of the PEM file is the first line of key text, since index 0 is the BEGIN
            // line. A single line without a break can be found by a plain substring search.
            Assert.DoesNotContain(body, build.Output + publish.Output + build.Error + publish.Error);
            foreach (var file in Directory.EnumerateFiles(_fx.Out("server"), "*", SearchOption.AllDirectories)
                         .Concat(Directory.EnumerateFiles(_fx.Out("packaged"), "*", SearchOption.AllDirectories)))
                Assert.DoesNotContain(body, File.ReadAllText(file));

            // An unsigned build over a signed one leaves no stale signature behind.
            Assert.Equal(0, Run("build", "--source", _fx.Source, "--out", _fx.Out("packaged"), "--target", "windows").Code);
            Assert.False(File.Exists(_fx.Out("packaged/windows/version.txt.sig")));
            Assert.False(File.Exists(_fx.Out("packaged/windows/version.txt.sha256")));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    [Fact]
    public void AMissingOrUnusableKeyFailsTheBuildWithoutShowingTheKey()
    {
        _fx.WriteMinimal();
        var bad = _fx.Out("bad.pem");
        File.WriteAllText(bad, "not a key at all");
        // Three ways to fail: a file that does not exist, a variable that is not set, and a file
        // that holds no key. The last one has content that could be echoed, so the checks on the
        // error text use that run.
        var missingFile = Run("build", "--source", _fx.Source, "--out", _fx.Out("p"), "--target", "windows", "--sign-key", _fx.Out("none.pem"));
        var missingVar = Run("build", "--source", _fx.Source, "--out", _fx.Out("p"), "--target", "windows", "--sign-key-env", "LANTERN_NO_SUCH_VARIABLE_" + Guid.NewGuid().ToString("N"));
        var unusable = Run("build", "--source", _fx.Source, "--out", _fx.Out("p"), "--target", "windows", "--sign-key", bad);
        Assert.Equal(1, missingFile.Code);
        Assert.Equal(1, missingVar.Code);
        Assert.Equal(1, unusable.Code);
        Assert.Contains("signing key", unusable.Error);
        Assert.DoesNotContain("not a key at all", unusable.Error);
    }
}
