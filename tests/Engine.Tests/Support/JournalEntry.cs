/*
 * Holds one hook call with its frame and phase, compared by value.
 */
using Lantern.Engine.Core;

namespace Lantern.Engine.Tests.Support;

public readonly record struct JournalEntry(string Who, string What, int Frame, FramePhase Phase);
