namespace LuaFramework;

/// <summary>
/// A stable identifier of this device for this application: 32 lower-case hexadecimal digits, made
/// once and kept in "deviceid.txt" under the writable root, so it survives restarts and updates.
/// </summary>
public static class DeviceIdentifier
{
    public const string FileName = "deviceid.txt";

    static readonly object KnownLock = new();
    // The identifier last read or made, and the root it belongs to.
    static (string Root, string Id)? _known;

    public static string Of(string writableRoot)
    {
        lock (KnownLock)
        {
            if (_known is { } known && known.Root == writableRoot)
                return known.Id;
            var id = ReadOrMake(writableRoot);
            _known = (writableRoot, id);
            return id;
        }
    }

    static string ReadOrMake(string root)
    {
        var path = Path.Combine(root, FileName);
        if (Read(path) is { } stored)
            return stored;
        if (File.Exists(path))
        {
            // Not an identifier: keep it for whoever wants to look, and make a new one.
            File.Move(path, path + ".corrupt", overwrite: true);
            Util.LogWarning($"{FileName} held no device identifier; kept as {FileName}.corrupt, a new one is made");
        }
        Directory.CreateDirectory(root);
        var id = Guid.NewGuid().ToString("N");
        var temp = $"{path}.{id}.tmp";
        File.WriteAllText(temp, id);
        try
        {
            File.Move(temp, path, overwrite: false);
            return id;
        }
        catch (IOException) when (Read(path) is { } first)
        {
            // Another process of the application made one first: that one stands.
            File.Delete(temp);
            return first;
        }
    }

    static string? Read(string path)
    {
        if (!File.Exists(path))
            return null;
        var text = File.ReadAllText(path).Trim();
        return text.Length == 32 && text.All(char.IsAsciiHexDigitLower) ? text : null;
    }
}
