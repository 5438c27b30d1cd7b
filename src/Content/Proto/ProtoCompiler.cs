using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Lantern.Content.Proto;

/// <summary>
/// Compiles the game's .proto files into a descriptor set (a serialized FileDescriptorSet with every
/// import included), the form the script module "pb" loads, using the protoc that ships in the
/// Google.Protobuf.Tools package.
/// </summary>
public sealed class ProtoCompiler
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(2);

    /// <param name="protocPath">The protoc executable.</param>
    /// <param name="wellKnownIncludeDir">Folder holding google/protobuf/*.proto, searched after the
    /// caller's import folders; null when there is none.</param>
    public ProtoCompiler(string protocPath, string? wellKnownIncludeDir = null)
    {
        ProtocPath = protocPath;
        WellKnownIncludeDir = wellKnownIncludeDir;
    }

    public string ProtocPath { get; }
    public string? WellKnownIncludeDir { get; }

    /// <summary>A compiler on the protoc of the tools package for this OS and processor, or null when
    /// the package is not on this machine.</summary>
    public static ProtoCompiler? FromToolsPackage()
    {
        foreach (var toolsDir in CandidateToolsDirs())
        {
            string? protoc = ProtocIn(toolsDir);
            if (protoc != null && File.Exists(protoc))
            {
                string include = Path.Combine(toolsDir, "google", "protobuf");
                return new ProtoCompiler(protoc, Directory.Exists(include) ? toolsDir : null);
            }
        }
        return null;
    }

    /// <summary>Compiles <paramref name="protoFiles"/> into <paramref name="outputFile"/>. Imports are
    /// looked up in <paramref name="importDirs"/> (the files' own folders when none are given), then
    /// among the well-known types.</summary>
    public ProtoCompileResult Compile(IEnumerable<string> protoFiles, IEnumerable<string> importDirs, string outputFile)
    {
        var files = protoFiles.Select(Path.GetFullPath).ToList();
        if (files.Count == 0)
            return new ProtoCompileResult(false, -1, "no .proto files given");
        var dirs = importDirs.Select(Path.GetFullPath).ToList();
        if (dirs.Count == 0)
            dirs = files.Select(f => Path.GetDirectoryName(f)!).Distinct().ToList();
        string output = Path.GetFullPath(outputFile);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);

        EnsureExecutable(ProtocPath);
        var start = new ProcessStartInfo(ProtocPath)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // An argument list, never a command line: paths reach protoc exactly as given. Full paths
        // also keep a file name from being read as an option.
        start.ArgumentList.Add("--include_imports");
        start.ArgumentList.Add("--descriptor_set_out=" + output);
        foreach (var dir in dirs)
            start.ArgumentList.Add("--proto_path=" + dir);
        if (WellKnownIncludeDir != null)
            start.ArgumentList.Add("--proto_path=" + WellKnownIncludeDir);
        foreach (var file in files)
            start.ArgumentList.Add(file);

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("protoc did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new ProtoCompileResult(false, -1, "cannot run " + ProtocPath + ": " + e.Message);
        }
        using (process)
        {
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(s_timeout))
            {
                process.Kill(entireProcessTree: true);
                return new ProtoCompileResult(false, -1, "protoc did not finish within " + s_timeout.TotalSeconds + " s");
            }
            process.WaitForExit();
            string errors = (stderr.Result + stdout.Result).Trim();
            bool ok = process.ExitCode == 0 && File.Exists(output);
            return new ProtoCompileResult(ok, process.ExitCode, errors);
        }
    }

    private static IEnumerable<string> CandidateToolsDirs()
    {
        // Set at build time from the tools package this assembly was built against.
        string? built = typeof(ProtoCompiler).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ProtocToolsDir")?.Value;
        if (!string.IsNullOrEmpty(built))
            yield return built;

        string? packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
        if (string.IsNullOrEmpty(packages))
            packages = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        string root = Path.Combine(packages, "google.protobuf.tools");
        if (!Directory.Exists(root))
            yield break;
        foreach (var version in Directory.GetDirectories(root).OrderByDescending(d => Version.TryParse(Path.GetFileName(d), out var v) ? v : new Version()))
            yield return Path.Combine(version, "tools");
    }

    /// <summary>The protoc of the tools folder for this OS and processor, or null when none is shipped.</summary>
    private static string? ProtocIn(string toolsDir)
    {
        string? platform = null;
        var arch = RuntimeInformation.OSArchitecture;
        if (OperatingSystem.IsLinux())
            platform = arch switch { Architecture.X64 => "linux_x64", Architecture.X86 => "linux_x86", Architecture.Arm64 => "linux_aarch64", _ => null };
        else if (OperatingSystem.IsMacOS())
            platform = "macosx_x64"; // runs on Apple silicon through translation
        else if (OperatingSystem.IsWindows())
            platform = arch == Architecture.X86 ? "windows_x86" : "windows_x64";
        if (platform == null)
            return null;
        return Path.Combine(toolsDir, platform, OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
    }

    /// <summary>Package extraction drops the execute bits; put them back.</summary>
    private static void EnsureExecutable(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
            return;
        var mode = File.GetUnixFileMode(path);
        const UnixFileMode exec = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        if ((mode & UnixFileMode.UserExecute) == 0)
            File.SetUnixFileMode(path, mode | exec);
    }
}
