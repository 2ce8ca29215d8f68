using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace LuaFramework;

/// <summary>Why an update stopped, in words for the player's log and the script's callback.</summary>
public sealed class UpdateFailure(string reason, Exception? inner = null) : Exception(reason, inner);

/// <summary>
/// Fetches files of a release by HTTP range requests into "NAME.part" beside their final place,
/// hashing every chunk against the manifest as it arrives, so that only verified chunks are kept and
/// an interrupted download resumes from the last of them. A server that sends nothing for the stall
/// time is given up on; a slow one is waited for as long as it sends.
/// </summary>
public sealed class ReleaseDownload(HttpClient http, string baseUrl, TimeSpan stallTimeout)
{
    /// <summary>The body of a small file (the manifest, its signature), at most <paramref name="max"/> bytes.</summary>
    public async Task<byte[]> GetSmall(string name, int max, CancellationToken cancel)
    {
        using var response = await Send(name, 0, cancel).ConfigureAwait(false);
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (await ReadStalling(body, buffer, name, cancel).ConfigureAwait(false) is var n and > 0)
        {
            memory.Write(buffer, 0, n);
            if (memory.Length > max)
                throw new UpdateFailure($"{name} is larger than {max} bytes");
        }
        return memory.ToArray();
    }

    /// <summary>Brings <paramref name="part"/> to the whole verified file (size, chunk hashes, SHA-256), flushed to disk, and renames it to <paramref name="final"/>.</summary>
    /// <param name="onBytes">Told of the bytes as they arrive (and, at the start, of the chunks kept from an earlier try); a chunk that then fails its hash fails the whole fetch.</param>
    public async Task Fetch(string remoteName, long size, string sha256, IReadOnlyList<string> chunks, int chunkSize, string part, string final, Action<long> onBytes, CancellationToken cancel)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(part)!);
        long kept;
        await using (var file = new FileStream(part, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            kept = KeepVerified(file, chunks, chunkSize, size);
            onBytes(kept);
            if (kept < size)
                await Download(file, remoteName, kept, size, chunks, chunkSize, onBytes, cancel).ConfigureAwait(false);
            file.Flush(flushToDisk: true);
            file.Position = 0;
            var whole = ReleaseManifest.Hex(await SHA256.HashDataAsync(file, cancel).ConfigureAwait(false));
            if (whole != sha256)
            {
                file.SetLength(0);
                throw new UpdateFailure($"{remoteName}: its SHA-256 is not the manifest's");
            }
        }
        Durable.Move(part, final);
    }

    // Keeps the leading chunks of an earlier try that still match, and cuts the file after them.
    static long KeepVerified(FileStream file, IReadOnlyList<string> chunks, int chunkSize, long size)
    {
        var buffer = new byte[chunkSize];
        long kept = 0;
        file.Position = 0;
        for (var i = 0; i < chunks.Count; i++)
        {
            var length = (int)Math.Min(chunkSize, size - kept);
            if (file.Length < kept + length || file.ReadAtLeast(buffer.AsSpan(0, length), length, throwOnEndOfStream: false) != length)
                break;
            if (ReleaseManifest.Hex(SHA256.HashData(buffer.AsSpan(0, length))) != chunks[i])
                break;
            kept += length;
        }
        file.SetLength(kept);
        file.Position = kept;
        return kept;
    }

    async Task Download(FileStream file, string name, long offset, long size, IReadOnlyList<string> chunks, int chunkSize, Action<long> onBytes, CancellationToken cancel)
    {
        using var response = await Send(name, offset, cancel).ConfigureAwait(false);
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var skip = response.StatusCode == HttpStatusCode.PartialContent ? 0 : offset;
        if (response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange is { From: var from } && from != offset)
            throw new UpdateFailure($"{name}: the server sent bytes from {from} where {offset} were asked for");
        var chunk = new byte[chunkSize];
        var buffer = new byte[64 * 1024];
        var filled = 0;
        var position = offset;
        var index = (int)(offset / chunkSize);
        while (position < size)
        {
            var n = await ReadStalling(body, buffer, name, cancel).ConfigureAwait(false);
            if (n == 0)
                throw new UpdateFailure($"{name}: the body ended after {position} of {size} bytes");
            var data = buffer.AsMemory(0, n);
            if (skip > 0)
            {
                var dropped = (int)Math.Min(skip, n);
                skip -= dropped;
                data = data[dropped..];
            }
            while (data.Length > 0)
            {
                if (index >= chunks.Count)
                    throw new UpdateFailure($"{name}: the server sent more than the {size} bytes the manifest gives");
                var chunkLength = (int)Math.Min(chunkSize, size - (long)index * chunkSize);
                var take = Math.Min(chunkLength - filled, data.Length);
                data[..take].CopyTo(chunk.AsMemory(filled));
                filled += take;
                data = data[take..];
                onBytes(take);
                if (filled < chunkLength)
                    continue;
                if (ReleaseManifest.Hex(SHA256.HashData(chunk.AsSpan(0, filled))) != chunks[index])
                    throw new UpdateFailure($"{name}: chunk {index} does not match the manifest (a changed or damaged download)");
                await file.WriteAsync(chunk.AsMemory(0, filled), cancel).ConfigureAwait(false);
                position += filled;
                filled = 0;
                index++;
            }
        }
        // A body longer than the file is a server that sends something else than the release.
        if (await ReadStalling(body, buffer, name, cancel).ConfigureAwait(false) > 0)
            throw new UpdateFailure($"{name}: the server sent more than the {size} bytes the manifest gives");
    }

    async Task<HttpResponseMessage> Send(string name, long offset, CancellationToken cancel)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, baseUrl + string.Join('/', name.Split('/').Select(Uri.EscapeDataString)));
        if (offset > 0)
            request.Headers.Range = new RangeHeaderValue(offset, null);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stall.CancelAfter(stallTimeout);
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new UpdateFailure($"{name}: the update server did not answer within {stallTimeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            throw new UpdateFailure($"{name}: the update server cannot be reached ({e.Message})", e);
        }
        if (response.StatusCode is HttpStatusCode.OK or HttpStatusCode.PartialContent)
            return response;
        response.Dispose();
        throw new UpdateFailure($"{name}: the update server answered {(int)response.StatusCode} {response.ReasonPhrase}");
    }

    async Task<int> ReadStalling(Stream body, byte[] buffer, string name, CancellationToken cancel)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stall.CancelAfter(stallTimeout);
        try
        {
            return await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new UpdateFailure($"{name}: the update server stalled (nothing for {stallTimeout.TotalSeconds:0.#} s)");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            // A connection that breaks off ends the body early; the caller tells how far it came.
            return 0;
        }
    }
}
