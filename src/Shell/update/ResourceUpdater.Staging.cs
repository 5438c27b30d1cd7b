using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Lantern.Engine.Core;
using Lantern.Engine.Routines;

namespace FW
{
    public partial class ResourceUpdater
    {
        /// <summary>Most files in flight, whatever the setting: the shared HTTP client opens at most 32 connections to a server.</summary>
        public const int MaxDownloadConcurrency = 32;

        /// <summary>
        /// A download under its staging name, waiting for its batch's flush and its rename. With <paramref name="CheckLater"/>
        /// its digest is checked by its batch's flush, before the data is flushed.
        /// </summary>
        private sealed record StagedFile(string Name, string Staging, string Target, long Size, string Url, ResourceInfo? CheckLater = null);

        /// <summary>
        /// Files from this size on are hashed while they arrive (beside their transfer); smaller ones by their batch's
        /// flush, read back from the file (hashing them on the receiving thread held up every request). Either way a
        /// file is checked before its data is flushed and before its rename.
        /// </summary>
        internal const long HashedOnArrivalBytes = 1024 * 1024;

        // Batches waiting for the disk, at most; a batch that closes while that many wait grows until one is done.
        private const int FlushesInFlight = 4;

        // Checked downloads in list order, not yet flushed; the batches whose data is being flushed, oldest first.
        private readonly List<StagedFile> _staged = new();
        private long _stagedBytes;
        private double _stagedSince;
        // A batch's flush gives the problem its checks found for each file (null: none).
        private readonly Queue<(Task<string?[]> Flush, StagedFile[] Files)> _flushing = new();

        // Per world: batch flushes whose disk work has not ended.
        private static readonly WorldCounter _flushesIn = new();

        /// <summary>
        /// How many of the world's update batches are still being flushed to disk. The pass waits for them frame by
        /// frame, so a frame-limited headless run keeps those frames to real time, as it does for requests.
        /// </summary>
        public static int FlushesUnderWay(World world) => _flushesIn.Of(world);

        /// <summary>The files in flight of this pass: <see cref="DownloadConcurrency"/>, or the configuration's "DownloadConcurrency".</summary>
        internal int Concurrency()
        {
            int value = DownloadConcurrency;
            if (FWConfigInfo.TryGetLoadedValue("DownloadConcurrency", out var configured))
            {
                if (int.TryParse(configured, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) && parsed > 0) value = parsed;
                else Log.Warning("[ResourceUpdater] DownloadConcurrency \"" + configured + "\" is not a positive whole number; using " + value);
            }
            return Math.Clamp(value, 1, MaxDownloadConcurrency);
        }

        private void Stage(StagedFile file)
        {
            if (_staged.Count == 0) _stagedSince = AttachedWorld.Time.RealTimeSinceStart;
            _staged.Add(file);
            _stagedBytes += file.Size;
        }

        private bool StagedBatchIsFull() =>
            _staged.Count > 0
            && (_stagedBytes >= StagedBatchBytes || _staged.Count >= StagedBatchFiles
                || AttachedWorld.Time.RealTimeSinceStart - _stagedSince >= StagedBatchSeconds);

        /// <summary>
        /// Installs the batches whose flush has ended, oldest first, and starts the flush of the staged files once
        /// they make a batch. Never waits: the downloads go on while the disk catches up.
        /// </summary>
        private void AdvanceStaging()
        {
            while (_flushing.Count > 0 && _flushing.Peek().Flush.IsCompleted) FinishFlush(_flushing.Dequeue());
            if (_flushing.Count < FlushesInFlight && StagedBatchIsFull()) StartFlush();
        }

        private void StartFlush()
        {
            var batch = _staged.ToArray();
            _staged.Clear();
            _stagedBytes = 0;
            var files = Files;
            var signed = _signedList;
            // Off the main thread: a batch's flush waits for the disk, the frames and downloads go on. One flush
            // after the other (the disk does not go faster for two at once), and each whatever the one before did.
            var flush = _flushing.Count > 0
                ? _flushing.Last().Flush.ContinueWith(_ => FlushChecked(files, batch, signed), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default)
                : Task.Run(() => FlushChecked(files, batch, signed));
            var world = AttachedWorld;
            _flushesIn.Add(world, 1);
            // Counted until the disk work ends, whatever becomes of this updater meanwhile.
            flush.ContinueWith(_ => _flushesIn.Add(world, -1), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            _flushing.Enqueue((flush, batch));
        }

        /// <summary>Checks the files that wait for their check, then flushes those that passed; gives each file's problem.</summary>
        private static string?[] FlushChecked(ContentFiles files, StagedFile[] batch, SignedContentList? signed)
        {
            var problems = Array.ConvertAll(batch, f => f.CheckLater is { } entry ? StagedProblem(files, f.Staging, entry, signed) : null);
            var passed = batch.Where((_, i) => problems[i] == null).Select(f => f.Staging).ToArray();
            if (passed.Length > 0) files.FlushFiles(passed);
            return problems;
        }

        private static string? StagedProblem(ContentFiles files, string staging, ResourceInfo entry, SignedContentList? signed)
        {
            try
            {
                // Read back from what was written: the check covers the bytes that will be installed.
                using var stream = files.OpenRead(staging);
                if (!string.Equals(Convert.ToHexStringLower(MD5.HashData(stream)), entry.Hash, StringComparison.Ordinal)) return "wrong digest";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "it cannot be read back: " + e.Message;
            }
            return signed != null && !signed.FileMatches(entry.FullName, staging) ? SignatureMismatch : null;
        }

        /// <summary>Flushes and installs every staged file, waiting frame by frame for the disk, so nothing checked is left staged.</summary>
        private IEnumerator InstallStaged()
        {
            if (_staged.Count > 0) StartFlush();
            while (_flushing.Count > 0)
            {
                while (!_flushing.Peek().Flush.IsCompleted) yield return null;
                FinishFlush(_flushing.Dequeue());
            }
        }

        /// <summary>Renames a flushed batch into place; a file whose check, flush or rename failed counts 0 bytes, so a retry pass fetches it.</summary>
        private void FinishFlush((Task<string?[]> Flush, StagedFile[] Files) flushed)
        {
            var (flush, batch) = flushed;
            var failure = flush.Exception?.GetBaseException();
            if (failure != null && ContentFiles.IsOutOfSpace(failure)) FailedForSpace = true;
            for (int i = 0; i < batch.Length; i++)
            {
                var file = batch[i];
                // A failed flush says nothing of which file lost data: none of the batch is installed.
                string? problem = failure != null ? "its data did not reach the disk: " + failure.Message : flush.GetAwaiter().GetResult()[i];
                if (ReferenceEquals(problem, SignatureMismatch)) _passRejectedAFile = true;
                if (problem == null)
                {
                    try
                    {
                        Files.Install(file.Staging, file.Target);
                        continue;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        problem = e.Message;
                        if (ContentFiles.IsOutOfSpace(e)) FailedForSpace = true;
                    }
                }
                Log.Warning("[ResourceUpdater] DoUpdate fail:" + file.Url + " " + problem + (FailedForSpace ? " (the device is out of space)" : ""));
                TryDelete(file.Staging);
                UpdateProgress(file.Name, 0);
            }
        }

        // A pass that was stopped leaves its staged files to the stale-staging sweep; none of them counts.
        private void ForgetStaged()
        {
            _staged.Clear();
            _stagedBytes = 0;
            _flushing.Clear();
        }

        /// <summary>
        /// Downloads <paramref name="files"/> with up to <paramref name="concurrency"/> in flight. Each file runs the
        /// same routine as in a sequential pass; finished files are staged in list order, so a file is installed only
        /// after every file listed before it has been installed or has failed.
        /// </summary>
        private IEnumerator DownloadConcurrently(ResourceInfo[] files, int concurrency)
        {
            var finished = new StagedFile?[files.Length];
            var running = new RoutineHandle[files.Length];
            int started = 0, resolved = 0;
            try
            {
                while (true)
                {
                    int inFlight = 0;
                    for (int i = resolved; i < started; i++) if (running[i].IsRunning) inFlight++;
                    while (started < files.Length && inFlight < concurrency && !FailedForSpace)
                    {
                        int slot = started++;
                        running[slot] = StartRoutine(DoUpdate(_cdnUrl, files[slot], f => finished[slot] = f));
                        if (running[slot].IsRunning) inFlight++;
                    }
                    while (resolved < started && !running[resolved].IsRunning)
                    {
                        if (finished[resolved] is { } file) Stage(file);
                        resolved++;
                        AdvanceStaging();
                    }
                    AdvanceStaging();
                    if (resolved == started && (started == files.Length || FailedForSpace)) yield break;
                    yield return null;
                }
            }
            finally
            {
                // A stopped pass stops its downloads with it (their requests are released).
                for (int i = resolved; i < started; i++) running[i].Stop();
            }
        }
    }
}
