using System.Text;
using System.Text.Json;

namespace LuaFramework;

/// <summary>
/// What the updater keeps under the writable root, beside the data directory, and the one atomic
/// switch between versions. "Update/" holds the installed release's manifest and signature
/// ("current.json", "current.sig"), the staging folder of a download, the previous version's files
/// (kept until the new one has started once), a start counter for a new version ("trial.json") and
/// the journal of a switch under way.
/// <para>
/// A switch is a list of moves written as a journal (flushed) before the first of them: each move
/// puts one file in place and keeps what it replaces. The moves are replayed at the next start when
/// the process died during them, and each is safe to run twice, so a kill at any moment leaves the
/// whole old version (no journal yet) or, after that start, the whole new one. A rollback is the
/// same, with the moves that undo the switch, written when the switch was.
/// </para>
/// </summary>
public sealed class UpdateStore(string root)
{
    const string UpdateDir = "Update/";
    const string Journal = UpdateDir + "journal.json";
    const string Trial = UpdateDir + "trial.json";
    const string RolledBackFile = UpdateDir + "rolledback.json";
    const string CurrentManifest = UpdateDir + "current.json";
    const string CurrentSignature = UpdateDir + "current.sig";
    const string Previous = UpdateDir + "previous/";
    const string Undo = Previous + "rollback.json";
    const string Trash = UpdateDir + "trash/";
    public const string DataDir = "Data/";
    /// <summary>A new version is given up after this many starts that did not reach the end of Main.Start.</summary>
    public const int StartsBeforeRollback = 2;

    /// <summary>The writable root, ending with "/".</summary>
    public string Root { get; } = root.Replace('\\', '/').TrimEnd('/') + "/";

    public string StagingDir => Root + UpdateDir + "staging/";

    public string DataPath(string name) => Root + DataDir + name;

    /// <summary>Told of each thing worth a log line (recoveries, rollbacks).</summary>
    public Action<string>? Log { get; init; }

    /// <summary>The manifest of the installed release; null while the data directory holds the package's version.</summary>
    public ReleaseManifest? Installed()
    {
        var path = Root + CurrentManifest;
        if (!File.Exists(path))
            return null;
        try
        {
            return ReleaseManifest.Parse(File.ReadAllBytes(path));
        }
        catch (InvalidDataException e)
        {
            Log?.Invoke("update: the installed manifest does not read (" + e.Message + "); counting the data directory as the package's");
            return null;
        }
    }

    public string InstalledVersion => Installed()?.Version ?? ReleaseVersion.Package;

    /// <summary>The version given up by the last rollback, and why; null when there was none since.</summary>
    public (string Version, string Back, string Reason)? LastRollback()
    {
        var path = Root + RolledBackFile;
        if (!File.Exists(path))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var r = doc.RootElement;
            return (r.GetProperty("version").GetString()!, r.GetProperty("back").GetString()!, r.GetProperty("reason").GetString()!);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Runs before anything reads the data directory: completes a switch (or rollback) that a kill
    /// interrupted, counts a start of a new version, and rolls back a version that failed to start twice.
    /// </summary>
    /// <returns>Why this start rolled back; null when it did not.</returns>
    public string? RecoverAtStart()
    {
        if (File.Exists(Root + Journal))
        {
            Log?.Invoke("update: completing a switch that was interrupted");
            Complete(ReadJournal(Root + Journal));
        }
        if (!File.Exists(Root + Trial))
            return null;
        var (version, starts) = ReadTrial();
        if (starts < StartsBeforeRollback)
        {
            WriteTrial(version, starts + 1);
            return null;
        }
        var reason = $"version {version} did not start {starts} times";
        return RollBack(version, reason) ? reason : null;
    }

    /// <summary>The hall's Main.Start completed: a new version has started once, so the previous one is let go.</summary>
    public void StartSucceeded()
    {
        if (!File.Exists(Root + Trial))
            return;
        var (version, _) = ReadTrial();
        Durable.Delete(Root + Trial);
        Durable.DeleteDirectory(Root + Previous);
        Log?.Invoke($"update: version {version} started; the previous version is let go");
    }

    /// <summary>The package was released over the data directory: what the updater installed is gone with it.</summary>
    public void Forget()
    {
        foreach (var file in new[] { Journal, Trial, CurrentManifest, CurrentSignature })
            Durable.Delete(Root + file);
        Durable.DeleteDirectory(Root + Previous);
        Durable.DeleteDirectory(Root + Trash);
        Durable.DeleteDirectory(StagingDir);
    }

    /// <summary>
    /// Switches the data directory to the staged release in one step: <paramref name="changed"/> are
    /// the staged files (below "files/" of the staging folder), <paramref name="removed"/> the installed
    /// files the release no longer has. The staged manifest and signature become the installed ones.
    /// </summary>
    public void Switch(string version, IReadOnlyList<string> changed, IReadOnlyList<string> removed)
    {
        var staged = StagingDir.Substring(Root.Length);
        Durable.DeleteDirectory(Root + Previous);
        Durable.DeleteDirectory(Root + Trash);
        var forward = new List<Move>();
        var undo = new List<Move>();
        foreach (var name in changed)
        {
            var data = DataDir + name;
            forward.Add(new Move(data, staged + "files/" + name, Previous + data));
            undo.Add(File.Exists(Root + data) ? new Move(data, Previous + data, Trash + data) : new Move(data, null, Trash + data));
        }
        foreach (var name in removed)
        {
            var data = DataDir + name;
            if (!File.Exists(Root + data))
                continue;
            forward.Add(new Move(data, null, Previous + data));
            undo.Add(new Move(data, Previous + data, null));
        }
        foreach (var (installed, stagedName) in new[] { (CurrentManifest, ReleaseManifest.FileName), (CurrentSignature, ReleaseManifest.SignatureFileName) })
        {
            forward.Add(new Move(installed, staged + stagedName, Previous + installed));
            undo.Add(File.Exists(Root + installed) ? new Move(installed, Previous + installed, Trash + installed) : new Move(installed, null, Trash + installed));
        }
        Directory.CreateDirectory(Root + Previous);
        WriteJournal(Root + Undo, new JournalText("rollback", InstalledVersion, undo));
        // From here on the switch happens: at once, or at the next start.
        WriteJournal(Root + Journal, new JournalText("switch", version, forward));
        Complete(new JournalText("switch", version, forward));
    }

    bool RollBack(string version, string reason)
    {
        if (!File.Exists(Root + Undo))
        {
            Log?.Invoke($"update: {reason}, but the previous version is not kept; staying on it");
            Durable.Delete(Root + Trial);
            return false;
        }
        var undo = ReadJournal(Root + Undo);
        Log?.Invoke($"update: {reason}; going back to version {undo.Version}");
        Durable.DeleteDirectory(Root + Trash);
        // Recorded first: a kill during the moves leaves the journal, and the next start completes them.
        Durable.WriteWhole(Root + RolledBackFile, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["version"] = version, ["back"] = undo.Version, ["reason"] = reason }));
        WriteJournal(Root + Journal, undo);
        Complete(undo);
        return true;
    }

    // Replays the moves (each one idempotent), then records the outcome and drops the journal.
    void Complete(JournalText journal)
    {
        foreach (var move in journal.Moves)
            Replay(move);
        if (journal.Kind == "switch")
        {
            WriteTrial(journal.Version, 0);
            Durable.Delete(Root + RolledBackFile);
            Durable.Delete(Root + Journal);
            Durable.DeleteDirectory(StagingDir);
        }
        else
        {
            Durable.Delete(Root + Trial);
            Durable.Delete(Root + Journal);
            Durable.DeleteDirectory(Root + Previous);
            Durable.DeleteDirectory(Root + Trash);
        }
    }

    // A move whose source is gone is done; otherwise what is in place goes to Keep (or away) and the source comes in.
    void Replay(Move move)
    {
        var target = Root + move.Path;
        if (move.From is null)
        {
            if (File.Exists(target))
                KeepOrDelete(target, move.Keep);
            return;
        }
        if (!File.Exists(Root + move.From))
            return;
        if (File.Exists(target))
            KeepOrDelete(target, move.Keep);
        Durable.Move(Root + move.From, target);
    }

    void KeepOrDelete(string target, string? keep)
    {
        if (keep is null)
            Durable.Delete(target);
        else
            Durable.Move(target, Root + keep);
    }

    (string Version, int Starts) ReadTrial()
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Root + Trial));
            return (doc.RootElement.GetProperty("version").GetString()!, doc.RootElement.GetProperty("starts").GetInt32());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Written whole, so it reads; if not, count it as a start that failed.
            return (InstalledVersion, StartsBeforeRollback);
        }
    }

    void WriteTrial(string version, int starts)
    {
        Directory.CreateDirectory(Root + UpdateDir);
        Durable.WriteWhole(Root + Trial, Encoding.UTF8.GetBytes($"{{\"version\":{JsonSerializer.Serialize(version)},\"starts\":{starts}}}"));
    }

    sealed record Move(string Path, string? From, string? Keep);

    sealed record JournalText(string Kind, string Version, IReadOnlyList<Move> Moves);

    static void WriteJournal(string path, JournalText journal)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Durable.WriteWhole(path, JsonSerializer.SerializeToUtf8Bytes(journal, JournalJson));
    }

    static JournalText ReadJournal(string path) =>
        JsonSerializer.Deserialize<JournalText>(File.ReadAllBytes(path), JournalJson) ?? throw new InvalidDataException("empty journal " + path);

    static readonly JsonSerializerOptions JournalJson = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
}
