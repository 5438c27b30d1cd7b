namespace Lantern.Content.Proto;

/// <summary>Outcome of one protoc run.</summary>
/// <param name="Success">Whether protoc exited with 0 and wrote the descriptor set.</param>
/// <param name="ExitCode">protoc's exit code (-1 when it could not be started).</param>
/// <param name="Errors">What protoc wrote to its error stream: file, line and message per problem.</param>
public sealed record ProtoCompileResult(bool Success, int ExitCode, string Errors);
