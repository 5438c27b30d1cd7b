/*
 * Checks how an asset list is parsed from "path;md5" lines, compared with another list, edited and
 * read from disk. Most results are turned back into text, so the order of entries is checked along
 * with their content.
 */
using FW;

namespace Lantern.Shell.Tests.update;

public sealed class AssetFileListTests
{
    private static AssetFileList List(string text) => AssetFileList.Deserialize(text);

    private static string[] DiffText(string current, string update) =>
        AssetFileList.Diff(List(current), List(update)).Select(f => f.ToString()).ToArray();

    /// <summary>
    /// In the third case b has a new md5 and c is new, while a is unchanged and left out. The game
    /// constants come first in the update but last in the result. They are listed even when
    /// unchanged, and an update without them gets an entry with the literal text "md5".
    /// </summary>
    [Theory]
    [InlineData("a;1\ngame_const.json;9\n", "a;1\ngame_const.json;9\n", new[] { "game_const.json;9" })]
    [InlineData("a;1\n", "a;1\n", new[] { "game_const.json;md5" })]
    [InlineData("a;1\nb;2\n", "game_const.json;3\nb;5\nc;6\na;1\n", new[] { "b;5", "c;6", "game_const.json;3" })]
    [InlineData("", "a;1\n", new[] { "a;1", "game_const.json;md5" })]
    public void DiffAlwaysEndsWithTheGameConstants(string current, string update, string[] expected)
    {
        Assert.Equal(expected, DiffText(current, update));
        Assert.Equal(expected, AssetFileList.DiffAssetFileList(List(current), List(update)).list.Select(f => f.ToString()));
    }

    [Fact]
    public void ARepeatedPathKeepsItsFirstPlaceWithTheLastMd5()
    {
        // Windows line ends and blank lines are accepted on reading; writing uses a plain newline.
        var list = List("a;1\r\nb;2\n\na;3\n");
        Assert.Equal("a;3\nb;2\n", list.Serialize());
        Assert.Equal(2, list.Count);
    }

    [Theory]
    [InlineData("broken\n")]
    [InlineData("../../x;1\n")]
    [InlineData("/etc/x;1\n")]
    [InlineData("C:/x;1\n")]
    [InlineData(";1\n")]
    public void MalformedAssetListsAreRefused(string text) => Assert.Throws<FormatException>(() => List("ok;1\n" + text));

    [Fact]
    public void AddAndRemoveKeepTheIndexInStep()
    {
        var list = new AssetFileList();
        // Goes into the public list directly, bypassing Add, and lookups must still find it.
        list.list.Add(new AssetFile("x", "0"));
        Assert.True(list.Has("x"));
        list.Add(new AssetFile("y", "1"));
        // Adding a known path replaces its md5 instead of making a second entry.
        list.Add(new AssetFile("x", "5"));
        Assert.Equal("5", list.Get("x")!.md5);
        list.Remove("x");
        list.Remove("missing");
        Assert.False(list.Has("x"));
        Assert.Null(list.Get("x"));
        Assert.Equal("y;1\n", list.Serialize());
    }

    [Fact]
    public void ReadOfAMissingFileIsEmptyAndAFileRoundTrips()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lantern-assetlist-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Assert.Equal(0, AssetFileList.Read(Path.Combine(dir, "none.csv")).Count);
            var path = Path.Combine(dir, "AssetList.csv");
            // Written with a byte order mark, which must not end up in the first path.
            File.WriteAllText(path, "ui/é.png;ab\nb;cd\n", new System.Text.UTF8Encoding(true));
            var read = AssetFileList.Read(path);
            Assert.Equal("ui/é.png;ab\nb;cd\n", read.Serialize());
            File.WriteAllText(path, "ok;1\nbroken\n");
            Assert.Throws<FormatException>(() => AssetFileList.Read(path));
            File.Delete(path); // the reader closed the file
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
