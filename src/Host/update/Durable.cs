using System.Runtime.InteropServices;

namespace LuaFramework;

/// <summary>
/// File operations that survive a power cut or a kill: data is flushed to the disk before a rename
/// makes it visible, and the directory is flushed after it, so a rename is never seen without its data.
/// </summary>
public static partial class Durable
{
    /// <summary>Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it and renames it over the file; the temporary file never outlives a failure.</summary>
    public static void WriteWhole(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Renames a file over another (creating the target's directory) and flushes both directories.</summary>
    public static void Move(string from, string to)
    {
        var toDir = Path.GetDirectoryName(Path.GetFullPath(to))!;
        Directory.CreateDirectory(toDir);
        File.Move(from, to, overwrite: true);
        FlushDirectory(toDir);
        var fromDir = Path.GetDirectoryName(Path.GetFullPath(from))!;
        if (fromDir != toDir)
            FlushDirectory(fromDir);
    }

    public static void Delete(string path)
    {
        if (!File.Exists(path))
            return;
        File.Delete(path);
        FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    public static void DeleteDirectory(string path)
    {
        if (!Directory.Exists(path))
            return;
        Directory.Delete(path, recursive: true);
        if (Path.GetDirectoryName(Path.GetFullPath(path).TrimEnd('/', '\\')) is { } parent)
            FlushDirectory(parent);
    }

    /// <summary>Flushes a file's data to the disk.</summary>
    public static void FlushFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        stream.Flush(flushToDisk: true);
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Makes the directory's entries (renames, new and deleted files) durable; Windows has no such call and needs none.</summary>
    public static void FlushDirectory(string dir)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(dir))
            return;
        var fd = Open(dir, 0 /* O_RDONLY */);
        if (fd < 0)
            return;
        try
        {
            FSync(fd);
        }
        finally
        {
            Close(fd);
        }
    }

    /// <summary>True for the errors of a full disk or a file system that takes no writes.</summary>
    public static bool IsDiskFault(Exception e) =>
        e is UnauthorizedAccessException
        || e is IOException io && (io.HResult & 0xFFFF) is 28 /* ENOSPC */ or 30 /* EROFS */ or 122 /* EDQUOT */ or 0x70 /* ERROR_DISK_FULL */ or 0x27 /* ERROR_HANDLE_DISK_FULL */ or 13 /* EACCES */;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
