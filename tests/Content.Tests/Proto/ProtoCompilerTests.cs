/*
 * Runs the content tool's ProtoCompiler on small schemas and checks the success flag, exit code,
 * error text and written descriptor set. Each test works in its own temporary ProtoFixture folder,
 * so output from one cannot satisfy another. Compiler() locates protoc through the tools package
 * and also serves PbRoundTripTests.
 */
using Google.Protobuf.Reflection;
using Lantern.Content.Proto;

namespace Lantern.Content.Tests.Proto;

public sealed class ProtoCompilerTests : IDisposable
{
    private readonly ProtoFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    internal static ProtoCompiler Compiler()
    {
        // The tools package is a build dependency of the content tool, so protoc is always there.
        var compiler = ProtoCompiler.FromToolsPackage();
        Assert.NotNull(compiler);
        return compiler;
    }

    [Fact]
    public void CompilesASchemaWithItsImportsIntoOneDescriptorSet()
    {
        // The fixture does not create the "out" folder, so this passes only if the output's folder
        // is made during compilation.
        string output = _fx.PathOf("out/schema.pb");
        var result = Compiler().Compile([_fx.PathOf("game.proto")], [_fx.Dir], output);

        Assert.True(result.Success, result.Errors);
        var set = FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(output));
        Assert.Equal(["common.proto", "game.proto", "google/protobuf/timestamp.proto"], set.File.Select(f => f.Name).Order());
        // Imports come before the files that use them.
        Assert.Equal("game.proto", set.File.Last().Name);
        var player = set.File.Single(f => f.Name == "game.proto").MessageType.Single(m => m.Name == "Player");
        // Fields are numbered 1 to 18 without gaps, and both members of the contact oneof count.
        // Adding a field to the fixture's Player changes this number.
        Assert.Equal(18, player.Field.Count);
    }

    [Fact]
    public void WithoutImportFoldersTheFilesOwnFoldersAreSearched()
    {
        // The import list is empty, yet common.proto is found because it sits beside game.proto.
        var result = Compiler().Compile([_fx.PathOf("game.proto")], [], _fx.PathOf("schema.pb"));
        Assert.True(result.Success, result.Errors);
    }

    /// <summary>
    /// Each case pairs a broken schema with a fragment protoc's message must contain: the position
    /// of the syntax error, the missing import or the undefined type.
    /// </summary>
    [Theory]
    [InlineData("bad.proto", "syntax = \"proto3\";\nmessage A { int32 x = 1 }\n", "bad.proto:2")]
    [InlineData("missing_import.proto", "syntax = \"proto3\";\nimport \"nowhere.proto\";\n", "nowhere.proto")]
    [InlineData("unknown_type.proto", "syntax = \"proto3\";\nmessage A { Ghost g = 1; }\n", "Ghost")]
    public void ABrokenSchemaFailsWithProtocsMessagesAndNoOutput(string name, string content, string expected)
    {
        File.WriteAllText(_fx.PathOf(name), content);
        string output = _fx.PathOf(name + ".pb");
        var result = Compiler().Compile([_fx.PathOf(name)], [_fx.Dir], output);

        Assert.False(result.Success);
        Assert.NotEqual(0, result.ExitCode);
        Assert.Contains(expected, result.Errors);
        // A leftover output could later be mistaken for a good schema, so failure must leave none.
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void PathsWithSpacesAndOptionLikeNamesReachProtocUnchanged()
    {
        string dir = Path.Combine(_fx.Dir, "my protos");
        Directory.CreateDirectory(dir);
        // Passed bare, "-v.proto" would look like a command-line option, and the spaces in the
        // folder and output names would split an unquoted argument.
        File.WriteAllText(Path.Combine(dir, "-v.proto"), "syntax = \"proto3\";\npackage odd;\nmessage M { int32 a = 1; }\n");
        var result = Compiler().Compile([Path.Combine(dir, "-v.proto")], [dir], Path.Combine(dir, "out put.pb"));

        Assert.True(result.Success, result.Errors);
        var set = FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(Path.Combine(dir, "out put.pb")));
        Assert.Equal("odd", set.File.Single().Package);
    }

    [Fact]
    public void AMissingProtocIsReportedNotThrown()
    {
        // Nothing exists at the "no-protoc" path, so the process cannot start. The failure must
        // come back in the result's Errors, not as an exception.
        var result = new ProtoCompiler(_fx.PathOf("no-protoc")).Compile([_fx.PathOf("game.proto")], [], _fx.PathOf("x.pb"));
        Assert.False(result.Success);
        Assert.Contains("cannot run", result.Errors);
    }
}
