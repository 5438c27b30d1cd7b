/*
 * Writes two related schemas into a fresh temporary folder, hands out paths inside it, and deletes
 * the folder with everything tests added to it on disposal.
 */
namespace Lantern.Content.Tests.Proto;

/// <summary>A temporary folder with a small game schema: a proto3 file importing a proto2 file and a
/// well-known type.</summary>
public sealed class ProtoFixture : IDisposable
{
    /// <summary>
    /// Covers the field kinds that encode differently: varint, zigzag, fixed, packed, map, oneof
    /// and nested message. The enum values are deliberately out of numeric order. Tests rely on
    /// these names, numbers and the field count.
    /// </summary>
    public const string Game = """
        syntax = "proto3";
        package game;
        import "common.proto";
        import "google/protobuf/timestamp.proto";

        enum Rank { RANK_NONE = 0; RANK_GOLD = 5; RANK_SILVER = 3; }

        message Item { uint32 kind = 1; int32 count = 2; }

        message Player {
          int64 id = 1;
          string name = 2;
          Rank rank = 3;
          repeated int32 scores = 4;
          repeated Item items = 5;
          map<string, int64> counters = 6;
          common.Vec pos = 7;
          sint64 delta = 8;
          fixed64 guid = 9;
          oneof contact { string email = 10; uint32 phone = 11; }
          google.protobuf.Timestamp seen = 12;
          map<int32, Item> slots = 13;
          repeated Rank history = 14;
          bytes blob = 15;
          optional int32 lives = 16;
          double ratio = 17;
          bool online = 18;
        }
        """;

    /// <summary>
    /// Being proto2, it can declare defaults: x and z have one and y does not, which lets tests
    /// tell a declared default from a missing value.
    /// </summary>
    public const string Common = """
        syntax = "proto2";
        package common;
        message Vec {
          optional float x = 1 [default = 1.5];
          optional float y = 2;
          optional int32 z = 3 [default = -7];
          repeated int32 raw = 4;
        }
        """;

    public ProtoFixture()
    {
        Dir = Directory.CreateTempSubdirectory("lantern-proto-").FullName;
        // The names on disk must match the import statement in Game, or protoc cannot resolve it.
        File.WriteAllText(Path.Combine(Dir, "game.proto"), Game);
        File.WriteAllText(Path.Combine(Dir, "common.proto"), Common);
    }

    public string Dir { get; }

    public string PathOf(string name) => Path.Combine(Dir, name);

    public void Dispose() => Directory.Delete(Dir, recursive: true);
}
