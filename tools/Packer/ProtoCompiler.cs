using System.Diagnostics;

namespace Packer;

/// <summary>
/// Compiles a content ".proto" schema into the descriptor set that scripts hand to <c>pb.load</c>,
/// with the protoc that the build copies beside the Packer.
/// </summary>
public static class ProtoCompiler
{
    /// <summary>Where the build puts protoc, beside the Packer.</summary>
    public static string ProtocPath =>
        Path.Combine(AppContext.BaseDirectory, "protoc", OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");

    /// <summary>The descriptor set of <paramref name="protoFile"/> and what it imports from its own folder.</summary>
    public static byte[] DescriptorSet(string protoFile)
    {
        var protoc = ProtocPath;
        if (!File.Exists(protoc))
            throw new FileNotFoundException($"{protoFile}: protoc is missing at {protoc}; rebuild the Packer", protoc);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(protoc, File.GetUnixFileMode(protoc) | UnixFileMode.UserExecute);

        var output = Path.Combine(Path.GetTempPath(), "hallhost-proto-" + Guid.NewGuid().ToString("N") + ".pb");
        try
        {
            var start = new ProcessStartInfo(protoc)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--proto_path=" + Path.GetDirectoryName(Path.GetFullPath(protoFile)));
            start.ArgumentList.Add("--include_imports");
            start.ArgumentList.Add("-o" + output);
            start.ArgumentList.Add(Path.GetFileName(protoFile));
            using var process = Process.Start(start) ?? throw new InvalidOperationException($"{protoFile}: protoc did not start");
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidDataException($"{protoFile}: {errors.Result.Trim()}");
            return File.ReadAllBytes(output);
        }
        finally
        {
            File.Delete(output);
        }
    }
}
