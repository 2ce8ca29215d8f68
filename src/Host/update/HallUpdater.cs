using System.Security.Cryptography;
using System.Text;

namespace LuaFramework;

/// <summary>
/// The hall's live updates, for scripts: <see cref="Check"/> asks a release folder on an update
/// server what it offers, <see cref="Apply"/> downloads it (by ranges, each chunk verified, resumed
/// after an interruption) into a staging folder under the writable root, checks the manifest's
/// signature with the hall's public key and every file's SHA-256, then switches the data directory
/// to it in one step (<see cref="UpdateStore"/>). Callbacks run on the main thread. One per hall
/// session; it lives and dies with it.
/// </summary>
public sealed class HallUpdater : IDisposable
{
    /// <summary>The name of the hall's public key in the package; the default of <see cref="PublicKey"/>.</summary>
    public const string PackagedKeyFile = "UpdateKey.pem";
    const int MaxSignatureBytes = 1024;

    // Where downloads, versions and the journal live; the switch and the rollback are its business.
    readonly UpdateStore _store;
    // Hands a callback to the main thread (the host object's pending actions).
    readonly Action<Action> _post;
    // Restarts the scripts from Main (the script host's restart).
    readonly Action _restartScripts;
    // One client for the updater's life; requests are timed by the stall timer, not by a whole-request timeout.
    // Made at the first request, through the session's HTTP handler, so it takes the network the hall plays on.
    readonly Lazy<HttpClient> _http;
    // Cancelled when the host object goes; no callback runs after that.
    readonly CancellationTokenSource _disposed = new();
    // Set while an apply runs (main thread only).
    bool _applying;
    // Hall bundles that installed applies changed and that were not reloaded since (main thread only).
    string[] _unreloaded = [];

    /// <param name="store">the writable root's update folder</param>
    /// <param name="packageDir">the package directory: the public key's default comes from its "UpdateKey.pem"</param>
    /// <param name="post">runs an action on the main thread</param>
    /// <param name="restartScripts">restarts the scripts from Main; called on the main thread between frames' work</param>
    public HallUpdater(UpdateStore store, string packageDir, Action<Action> post, Action restartScripts)
    {
        _http = new(() =>
        {
            var handler = new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None };
            return new HttpClient(HttpHandler?.Invoke(handler) ?? handler) { Timeout = Timeout.InfiniteTimeSpan };
        });
        _store = store;
        _post = post;
        _restartScripts = restartScripts;
        var packaged = Path.Combine(packageDir, PackagedKeyFile);
        PublicKey = File.Exists(packaged) ? File.ReadAllText(packaged) : "";
    }

    /// <summary>What the requests go through, given the handler that reaches the network (the session's network conditions); null: straight to it.</summary>
    internal Func<HttpMessageHandler, HttpMessageHandler>? HttpHandler { get; init; }

    /// <summary>The current hall session's updater; null where there is no session.</summary>
    public static HallUpdater? Current => HallSession.Current?.Updater;

    /// <summary>The hall's public key (PEM) that every release must be signed for; defaults to the package's "UpdateKey.pem".</summary>
    public string PublicKey { get; set; }

    /// <summary>False in a development run not asked for live updates: checks and applies then answer that updates are off.</summary>
    public bool Enabled { get; init; } = true;

    const string OffReason = "live updates are off in this run (App --dev without --live-updates)";

    /// <summary>How long a server may send nothing before the download is given up (and resumed by the next apply).</summary>
    public double StallSeconds { get; set; } = 15;

    /// <summary>The installed release's version; "0" while the data directory holds the package's.</summary>
    public string Version => _store.InstalledVersion;

    /// <summary>True while an apply runs.</summary>
    public bool Busy => _applying;

    /// <summary>Why this start went back to the previous version; empty when it did not.</summary>
    public string RolledBack { get; private set; } = "";

    /// <summary>Runs before anything reads the data directory at a start.</summary>
    public void RecoverAtStart() => Guard("bring the data directory to one version", () =>
    {
        if (_store.RecoverAtStart() is { } reason)
        {
            RolledBack = reason;
            Util.LogError("update: " + reason + "; back to version " + _store.InstalledVersion);
        }
    });

    /// <summary>The hall's Main.Start completed.</summary>
    public void StartSucceeded() => Guard("let the previous version go", _store.StartSucceeded);

    /// <summary>The package was released over the data directory.</summary>
    public void PackageReleased() => Guard("forget the installed versions", _store.Forget);

    // The start goes on whatever the update folder says: a disk that fails here fails the update, never the hall.
    static void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
        {
            Util.LogError($"update: could not {what} ({e.Message}); the hall starts as it is");
        }
    }

    /// <summary>Asks the release at <paramref name="url"/> (a folder: "…/update/") what it offers; <paramref name="done"/> hears it on the main thread.</summary>
    public void Check(string url, Action<HallUpdateCheck>? done)
    {
        if (!Enabled)
        {
            Fail(OffReason, reason => done?.Invoke(new HallUpdateCheck { Reason = reason, CurrentVersion = Version }));
            return;
        }
        Run(async cancel => (await Read(url, cancel).ConfigureAwait(false)).Check,
            check => done?.Invoke(check), failure => done?.Invoke(new HallUpdateCheck { Reason = failure, CurrentVersion = Version }));
    }

    /// <summary>
    /// Downloads and installs the release at <paramref name="url"/>. <paramref name="progress"/> hears the
    /// bytes as they arrive, <paramref name="done"/> the outcome once, both on the main thread.
    /// </summary>
    public void Apply(string url, Action<HallUpdateProgress>? progress, Action<HallUpdateResult>? done)
    {
        if (!Enabled)
        {
            Fail(OffReason, reason => done?.Invoke(new HallUpdateResult { Reason = reason, Version = Version }));
            return;
        }
        if (_applying)
        {
            Fail("an update is already being applied", reason => done?.Invoke(new HallUpdateResult { Reason = reason, Version = Version }));
            return;
        }
        _applying = true;
        Run(async cancel =>
        {
            var (check, plan) = await Read(url, cancel).ConfigureAwait(false);
            if (plan is not null)
                await Download(plan, progress, cancel).ConfigureAwait(false);
            return (check, plan);
        }, outcome =>
        {
            var (check, plan) = outcome;
            _applying = false;
            if (check.UpToDate || plan is null)
            {
                done?.Invoke(new HallUpdateResult { Ok = check.Ok, Reason = check.Reason, Version = Version });
                return;
            }
            done?.Invoke(SwitchTo(plan));
        }, failure =>
        {
            _applying = false;
            done?.Invoke(new HallUpdateResult { Reason = failure, Version = Version });
        });
    }

    /// <summary>Unloads the changed hall bundles of an apply and loads them again from the data directory (script bundles into the script maps); then <paramref name="done"/>.</summary>
    public void ReloadBundles(HallUpdateResult result, Action? done) => Reload(result.Bundles, done);

    void Reload(string[] bundles, Action? done)
    {
        _unreloaded = [.. _unreloaded.Except(bundles, StringComparer.Ordinal)];
        KavrenFrame_GameManager.Inst.UnloadSomeHallAssetBundles(bundles);
        KavrenFrame_GameManager.Inst.ReloadSomeHallAssetBundles(bundles, done);
    }

    /// <summary>
    /// Restarts the scripts from Main, so updated scripts run: the changed bundles that were not
    /// reloaded yet are reloaded first, then the restart runs after that frame's work.
    /// </summary>
    public void RestartScripts()
    {
        if (_unreloaded.Length == 0)
            _post(_restartScripts);
        else
            Reload(_unreloaded, () => _post(_restartScripts));
    }

    public void Dispose()
    {
        _disposed.Cancel();
        if (_http.IsValueCreated)
            _http.Value.Dispose();
        _disposed.Dispose();
    }

    // The work runs off the main thread; its outcome, or the reason it failed, comes back on it.
    void Run<T>(Func<CancellationToken, Task<T>> work, Action<T> ok, Action<string> failed)
    {
        var cancel = _disposed.Token;
        Task.Run(async () =>
        {
            try
            {
                var outcome = await work(cancel).ConfigureAwait(false);
                Post(() => ok(outcome));
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                // Whatever went wrong, the caller hears it once, and a later apply may run.
                Fail(Reason(e), failed);
            }
        }, cancel);
    }

    // Logged on the main thread, so the line reaches the log file too.
    void Fail(string reason, Action<string> failed) => Post(() =>
    {
        Util.LogWarning("update: " + reason);
        failed(reason);
    });

    void Post(Action action) => _post(() =>
    {
        if (!_disposed.IsCancellationRequested)
            action();
    });

    // What a failure means for the player; a full or read-only disk also drops the staging folder so it frees its space.
    string Reason(Exception e)
    {
        switch (e)
        {
            case UpdateFailure f:
                return f.Message;
            case InvalidDataException d:
                return d.Message;
            case Exception disk when Durable.IsDiskFault(disk):
                DropStaging();
                return "the writable root cannot take the update, full or read-only (" + disk.Message + "); the update is put off and its staging folder removed";
            case IOException io:
                return "a file of the update could not be read or written (" + io.Message + ")";
            default:
                return $"the update failed ({e.GetType().Name}: {e.Message})";
        }
    }

    void DropStaging()
    {
        try
        {
            Util.DeleteDirectory(_store.StagingDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogWarning("update: the staging folder could not be removed: " + e.Message);
        }
    }

    sealed record Step(ReleaseFile File, bool ViaPatch, long Bytes);

    sealed record Plan(string Url, ReleaseManifest Manifest, byte[] ManifestBytes, string Signature, IReadOnlyList<Step> Steps, IReadOnlyList<string> Changed, IReadOnlyList<string> Removed, long Bytes);

    async Task<(HallUpdateCheck Check, Plan? Plan)> Read(string url, CancellationToken cancel)
    {
        if (!url.EndsWith('/'))
            url += "/";
        var installed = Version;
        var download = new ReleaseDownload(_http.Value, url, TimeSpan.FromSeconds(StallSeconds));
        var signature = Encoding.ASCII.GetString(await download.GetSmall(ReleaseManifest.SignatureFileName, MaxSignatureBytes, cancel).ConfigureAwait(false));
        var bytes = await download.GetSmall(ReleaseManifest.FileName, ReleaseManifest.MaxManifestBytes, cancel).ConfigureAwait(false);
        if (PublicKey.Length == 0)
            throw new UpdateFailure("the hall has no public key for updates (" + PackagedKeyFile + " in the package)");
        if (!ReleaseSignature.Verify(bytes, signature, PublicKey))
            throw new UpdateFailure("the release's signature does not verify with the hall's key (a foreign or changed release); nothing was installed");
        var manifest = ReleaseManifest.Parse(bytes);
        var order = ReleaseVersion.Compare(manifest.Version, installed);
        if (order < 0)
            throw new UpdateFailure($"release {manifest.Version} is older than the installed version {installed}; refused");
        if (order == 0)
            return (new HallUpdateCheck { Ok = true, UpToDate = true, CurrentVersion = installed, NewVersion = manifest.Version }, null);
        if (_store.LastRollback() is { } back && back.Version == manifest.Version)
            throw new UpdateFailure($"release {manifest.Version} was rolled back ({back.Reason}); waiting for a newer one");
        var plan = MakePlan(url, manifest, bytes, signature);
        return (new HallUpdateCheck { Ok = true, CurrentVersion = installed, NewVersion = manifest.Version, Bytes = plan.Bytes, Files = plan.Changed.Count }, plan);
    }

    Plan MakePlan(string url, ReleaseManifest manifest, byte[] bytes, string signature)
    {
        var staged = _store.StagingDir;
        var sameStaging = File.Exists(staged + ReleaseManifest.FileName) && File.ReadAllBytes(staged + ReleaseManifest.FileName).AsSpan().SequenceEqual(bytes);
        var steps = new List<Step>();
        var changed = new List<string>();
        foreach (var file in manifest.Files)
        {
            var installedHash = HashOf(_store.DataPath(file.Name));
            if (installedHash == file.Sha256)
                continue;
            changed.Add(file.Name);
            if (sameStaging && File.Exists(staged + "files/" + file.Name))
                continue;
            var viaPatch = file.Patch is { } patch && installedHash == patch.Base;
            var size = viaPatch ? file.Patch!.Size : file.Size;
            var part = PartPath(file.Name, viaPatch);
            var kept = sameStaging && File.Exists(part) ? Math.Min(new FileInfo(part).Length / manifest.ChunkSize * manifest.ChunkSize, size) : 0;
            steps.Add(new Step(file, viaPatch, size - kept));
        }
        var names = manifest.Files.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        var removed = InstalledNames().Where(n => !names.Contains(n)).ToList();
        // Lists first: they are small, and the release is checked against them before the bundles come.
        steps.Sort((a, b) => IsList(b.File.Name).CompareTo(IsList(a.File.Name)));
        return new Plan(url, manifest, bytes, signature, steps, changed, removed, steps.Sum(s => s.Bytes));
    }

    string PartPath(string name, bool viaPatch) => _store.StagingDir + (viaPatch ? "patches/" : "files/") + name + ".part";

    async Task Download(Plan plan, Action<HallUpdateProgress>? progress, CancellationToken cancel)
    {
        var staged = _store.StagingDir;
        if (!(File.Exists(staged + ReleaseManifest.FileName) && File.ReadAllBytes(staged + ReleaseManifest.FileName).AsSpan().SequenceEqual(plan.ManifestBytes)))
        {
            // Another release was staged: its pieces are of no use to this one.
            Util.DeleteDirectory(staged);
            Directory.CreateDirectory(staged);
            Durable.WriteWhole(staged + ReleaseManifest.SignatureFileName, Encoding.ASCII.GetBytes(plan.Signature));
            Durable.WriteWhole(staged + ReleaseManifest.FileName, plan.ManifestBytes);
        }
        Post(() => Util.Log($"update: downloading version {plan.Manifest.Version}: {plan.Changed.Count} files, {plan.Bytes} bytes"));
        long total = plan.Steps.Sum(s => s.ViaPatch ? s.File.Patch!.Size : s.File.Size), done = 0;
        var listsChecked = false;
        var shownAt = System.Diagnostics.Stopwatch.StartNew();
        foreach (var step in plan.Steps)
        {
            if (!listsChecked && !IsList(step.File.Name))
            {
                CheckLists(plan.Manifest);
                listsChecked = true;
            }
            var file = step.File;
            var final = staged + "files/" + file.Name;
            void Report(long bytes)
            {
                done += bytes;
                // A few steps a second are enough for a bar; the last one always goes.
                if (progress is null || done < total && shownAt.ElapsedMilliseconds < 50)
                    return;
                shownAt.Restart();
                var shown = new HallUpdateProgress { Done = done, Total = total, File = file.Name };
                Post(() => progress(shown));
            }
            if (step.ViaPatch && file.Patch is { } patch)
            {
                var patchFinal = staged + "patches/" + file.Name;
                await new ReleaseDownload(_http.Value, plan.Url, TimeSpan.FromSeconds(StallSeconds))
                    .Fetch(patch.Name, patch.Size, patch.Sha256, patch.Chunks, plan.Manifest.ChunkSize, PartPath(file.Name, true), patchFinal, Report, cancel).ConfigureAwait(false);
                var patched = BundlePatch.Apply(File.ReadAllBytes(_store.DataPath(file.Name)), File.ReadAllBytes(patchFinal), file.Size);
                if (ReleaseManifest.Hex(SHA256.HashData(patched)) != file.Sha256)
                    throw new UpdateFailure(file.Name + ": the patched file's SHA-256 is not the manifest's");
                Directory.CreateDirectory(Path.GetDirectoryName(final)!);
                Durable.WriteWhole(final, patched);
                File.Delete(patchFinal);
            }
            else
                await new ReleaseDownload(_http.Value, plan.Url, TimeSpan.FromSeconds(StallSeconds))
                    .Fetch(file.Name, file.Size, file.Sha256, file.Chunks, plan.Manifest.ChunkSize, PartPath(file.Name, false), final, Report, cancel).ConfigureAwait(false);
        }
        if (!listsChecked)
            CheckLists(plan.Manifest);
    }

    void CheckLists(ReleaseManifest manifest)
    {
        string Read(string list)
        {
            var staged = _store.StagingDir + "files/" + list;
            return File.ReadAllText(File.Exists(staged) ? staged : _store.DataPath(list));
        }
        if (manifest.ListFault(AppConst.AssetsConfig, AppConst.ExtName, Read) is { } fault)
            throw new UpdateFailure(fault + "; refused");
    }

    static bool IsList(string name) => ReleaseManifest.IsList(name);

    HallUpdateResult SwitchTo(Plan plan)
    {
        try
        {
            Util.Log($"update: switching to version {plan.Manifest.Version}");
            _store.Switch(plan.Manifest.Version, plan.Changed, plan.Removed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = "the switch to version " + plan.Manifest.Version + " stopped (" + e.Message + "); the next start completes it or keeps the old version";
            Util.LogError("update: " + reason);
            return new HallUpdateResult { Reason = reason, Version = Version };
        }
        var bundles = plan.Changed.Where(n => !n.Contains('/') && n.EndsWith(AppConst.ExtName, StringComparison.Ordinal))
            .Select(n => n[..^AppConst.ExtName.Length]).ToArray();
        var scripts = bundles.Any(b => b.EndsWith("lua", StringComparison.Ordinal));
        _unreloaded = [.. _unreloaded.Union(bundles, StringComparer.Ordinal)];
        Util.Log($"update: version {plan.Manifest.Version} installed ({plan.Changed.Count} files, {plan.Bytes} bytes downloaded)");
        return new HallUpdateResult { Ok = true, Version = plan.Manifest.Version, Bundles = bundles, ScriptsChanged = scripts, Downloaded = plan.Bytes };
    }

    // The files of the installed version: its manifest's, or for the package's version the lists and what they name.
    IEnumerable<string> InstalledNames()
    {
        if (_store.Installed() is { } installed)
            return installed.Files.Select(f => f.Name);
        var names = new List<string>();
        void AddList(string list)
        {
            var path = _store.DataPath(list);
            if (!File.Exists(path))
                return;
            names.Add(list);
            var dir = list.Contains('/') ? list[..(list.LastIndexOf('/') + 1)] : "";
            names.AddRange(BundleList.Parse(File.ReadAllText(path)).Keys.Select(n => dir + n));
        }
        AddList(AppConst.AssetsConfig + ".ablist");
        var data = _store.DataPath("");
        if (Directory.Exists(data))
        {
            foreach (var dir in Directory.GetDirectories(data))
            {
                var code = Path.GetFileName(dir);
                AddList(code + "/" + code + AppConst.AssetsConfig + ".ablist");
            }
        }
        return names;
    }

    static string? HashOf(string path)
    {
        if (!File.Exists(path))
            return null;
        using var stream = File.OpenRead(path);
        return ReleaseManifest.Hex(SHA256.HashData(stream));
    }
}
