using System.Text;

namespace Engine;

/// <summary>
/// An asynchronous read of a packaged file. Completes on the main thread, in the input step of a frame
/// after the read finished, with the bytes or an error.
/// </summary>
public sealed class FileRequest : AsyncOperation
{
    private string? _text;

    internal FileRequest(string address, string? path)
    {
        Address = address;
        Path = path;
    }

    /// <summary>The path or "file://" address as requested.</summary>
    public string Address { get; }

    /// <summary>The file that was read, or null when the address could not be resolved.</summary>
    public string? Path { get; }

    public byte[]? Bytes { get; private set; }

    /// <summary>The bytes as text: UTF-8, or the encoding that a byte-order mark names.</summary>
    public string? Text
    {
        get
        {
            if (_text is null && Bytes is not null)
            {
                using var reader = new StreamReader(new MemoryStream(Bytes), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
                _text = reader.ReadToEnd();
            }
            return _text;
        }
    }

    internal void Succeed(byte[] bytes)
    {
        if (IsDone) return;
        Bytes = bytes;
        Complete();
    }
}

/// <summary>Starts reads of packaged files by path (absolute, or relative to the packaged-files directory) or "file://" address.</summary>
public sealed class FileRequests
{
    private readonly EngineRuntime _runtime;

    internal FileRequests(EngineRuntime runtime) => _runtime = runtime;

    public FileRequest Get(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var path = Resolve(address, out var error);
        var request = new FileRequest(address, path);
        if (path is null)
        {
            request.Fail(error!);
            return request;
        }
        _ = ReadAsync(request, path, _runtime.InlineBackgroundWork);
        return request;
    }

    private async Task ReadAsync(FileRequest request, string path, bool inline)
    {
        byte[]? bytes = null;
        string? error = null;
        try
        {
            bytes = inline ? File.ReadAllBytes(path) : await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            error = $"File not found: {path}";
        }
        catch (Exception e)
        {
            error = $"Cannot read {path}: {e.Message}";
        }
        _runtime.Post(() =>
        {
            if (bytes is not null) request.Succeed(bytes);
            else request.Fail(error!);
        });
    }

    private string? Resolve(string address, out string? error)
    {
        error = null;
        if (address.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            // Addresses are often "file://" glued to a plain path; such a path may hold "#" or "%",
            // which an address would read as a fragment or an escape. A file of that exact name wins.
            var plain = address["file://".Length..];
            if (File.Exists(plain)) return plain;
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile) return uri.LocalPath;
            if (plain.Length > 0) return plain;
            error = $"Not a valid file address: {address}";
            return null;
        }
        if (address.Contains("://", StringComparison.Ordinal))
        {
            error = $"Only packaged files can be requested, not {address}";
            return null;
        }
        if (address.Length == 0)
        {
            error = "An empty path names no file.";
            return null;
        }
        return System.IO.Path.IsPathRooted(address) ? address : System.IO.Path.Combine(_runtime.Platform.PackagedAssetsPath, address);
    }
}
