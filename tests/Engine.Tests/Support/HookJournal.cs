using System.Runtime.CompilerServices;
using Lantern.Engine.Core;

namespace Lantern.Engine.Tests.Support;

/// <summary>What the recording components of one world saw, in order. Kept per world so parallel tests stay apart.</summary>
public sealed class HookJournal
{
    private static readonly ConditionalWeakTable<World, HookJournal> _journals = new();

    public List<JournalEntry> Entries { get; } = new();

    public static HookJournal For(World world) => _journals.GetValue(world, _ => new HookJournal());

    public void Add(World world, string who, string what) =>
        Entries.Add(new JournalEntry(who, what, world.Time.FrameCount, world.Phase));

    /// <summary>"who.what" of every entry (optionally only those of <paramref name="who"/>).</summary>
    public List<string> Lines(string? who = null) =>
        Entries.Where(e => who == null || e.Who == who).Select(e => $"{e.Who}.{e.What}").ToList();

    public List<string> LinesWithFrames(string? who = null) =>
        Entries.Where(e => who == null || e.Who == who).Select(e => $"{e.Who}.{e.What}@{e.Frame}").ToList();

    public void Clear() => Entries.Clear();
}
