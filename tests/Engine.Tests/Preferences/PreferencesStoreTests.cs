/*
 * Tests the preferences store against a real temporary directory: typed values, file permissions,
 * replacement through a temporary file, damaged files and parallel saves. Open builds a new store
 * on the same directory, so opening a second one stands for a restart and shows what reached the
 * disk. The stores of a test share one log, whose capture sink lets the tests check reported
 * errors. The directory is deleted when the test ends.
 */
using Lantern.Engine.Logging;
using Lantern.Engine.Preferences;
using Lantern.Engine.Tests.Support;

namespace Lantern.Engine.Tests.Preferences;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly EngineLog _log = new();
    private readonly CaptureLogSink _capture = new();

    /// <summary>
    /// The sink is attached before a store can be opened, so errors logged while loading are
    /// captured too.
    /// </summary>
    public PreferencesStoreTests() => _log.AddSink(_capture);

    public void Dispose() => _dir.Dispose();

    private PreferencesStore Open() => new(_dir.Path, _log);

    [Fact]
    public void TheSavedFileIsReadableByItsOwnerOnlyEvenWhenAnOlderOneWasNot()
    {
        // Unix file modes do not exist on Windows, where setting one throws.
        if (OperatingSystem.IsWindows()) return;
        var store = Open();
        // Written after the store was opened, so only the file's presence and its wider mode
        // matter. Saving over it must not keep the group and other read bits.
        File.WriteAllText(store.FilePath, "{\"format\":1,\"values\":{}}");
        File.SetUnixFileMode(store.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        store.SetString("qiro_touristToken_204", "account-token");
        Assert.True(store.Save());
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        Assert.Equal("account-token", Open().GetString("qiro_touristToken_204"));
    }

    [Fact]
    public void SavedValuesComeBackTypedInAFreshStore()
    {
        var store = Open();
        store.SetInt("isExtract", 1);
        store.SetFloat("volume", 0.25f);
        // JSON has no number for NaN, and NaN is not equal to itself, hence the IsNaN check after
        // reloading.
        store.SetFloat("odd", float.NaN);
        store.SetString("SettingsArea", "区域 \"quoted\"");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        Assert.False(store.IsDirty);

        var again = Open();
        Assert.Equal(1, again.GetInt("isExtract"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("区域 \"quoted\"", again.GetString("SettingsArea"));
        Assert.False(again.HasKey("gone"));
        // Ordinal order puts capitals before small letters, so SettingsArea comes first whatever
        // order the store lists its keys in.
        Assert.Equal(["SettingsArea", "isExtract", "odd", "volume"], again.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ReadingAKeyAsAnotherTypeOrAMissingKeyGivesTheDefault()
    {
        var store = Open();
        store.SetString("k", "7");
        // A type mismatch is not converted: the string 7 read as an int gives the default 0, not
        // 7.
        Assert.Equal((0, 3, -1f, "7"), (store.GetInt("k"), store.GetInt("missing", 3), store.GetFloat("k", -1f), store.GetString("k")));
        // A key holds one value of one type, so setting the int removes the string.
        store.SetInt("k", 7);
        Assert.Equal(("fallback", 7), (store.GetString("k", "fallback"), store.GetInt("k")));
    }

    [Fact]
    public void CrashBetweenWritingAndRenamingKeepsThePreviousState()
    {
        var store = Open();
        store.SetString("token", "old");
        store.Save();

        store.SetString("token", "new");
        store.SetInt("extra", 5);
        // The hook runs once the temporary file is written but before it replaces the saved one.
        // The exception leaves Save instead of turning into false, as a real crash would leave no
        // result.
        store.BeforeRename = () => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => store.Save());
        Assert.True(File.Exists(_dir.File(PreferencesStore.TempFileName)));

        var afterCrash = Open();
        Assert.Equal("old", afterCrash.GetString("token"));
        Assert.False(afterCrash.HasKey("extra"));
        // Opening the store also clears away the leftover temporary file.
        Assert.False(File.Exists(_dir.File(PreferencesStore.TempFileName)));
    }

    [Fact]
    public void LeftoverTemporaryFileIsIgnoredEvenWithoutASavedFile()
    {
        // The text stops in the middle of a value. With no saved file beside it, the store must
        // start empty rather than try to use it.
        File.WriteAllText(_dir.File(PreferencesStore.TempFileName), "{\"format\":1,\"values\":{\"half\":{\"int\"");
        var store = Open();
        Assert.Empty(store.Keys);
        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.Equal(1, Open().GetInt("a"));
    }

    [Fact]
    public void UnreadableFileStartsEmptyAndIsKeptAside()
    {
        File.WriteAllText(_dir.File(PreferencesStore.FileName), "not json");
        var store = Open();
        Assert.Empty(store.Keys);
        Assert.True(_capture.Contains("[Preferences] Cannot read", LogLevel.Error));
        // The old content survives under a .corrupt name, so a later save cannot destroy it.
        Assert.Equal("not json", File.ReadAllText(_dir.File(PreferencesStore.FileName + ".corrupt")));
    }

    [Fact]
    public void FailedSaveReportsFalseAndStaysDirty()
    {
        var store = Open();
        store.SetInt("a", 1);
        // Puts 1 on disk, so the failed save below has an earlier state to preserve.
        store.Save();
        store.SetInt("a", 2);
        // A directory where the temporary file should go makes the write fail.
        Directory.CreateDirectory(_dir.File(PreferencesStore.TempFileName));
        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        Assert.True(_capture.Contains("[Preferences] Save failed", LogLevel.Error));
        Assert.Equal(1, Open().GetInt("a"));
    }

    [Fact]
    public void ConcurrentSavesAllSucceedAndTheLastStateWins()
    {
        var store = Open();
        // Each task sets its own key before it saves, so whichever save finishes last must hold
        // every key. A save that wrote an older snapshot over a newer one would lose some.
        Parallel.For(0, 32, i =>
        {
            store.SetInt("k" + i, i);
            Assert.True(store.Save());
        });
        var again = Open();
        Assert.Equal(32, again.Keys.Count);
        Assert.All(Enumerable.Range(0, 32), i => Assert.Equal(i, again.GetInt("k" + i)));
    }

    /// <summary>
    /// A type of its own, because Assert.Throws matches the exact type and no failure inside the
    /// store could pass for it.
    /// </summary>
    private sealed class SimulatedCrash : Exception { }
}
