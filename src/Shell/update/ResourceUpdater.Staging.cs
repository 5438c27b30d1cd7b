using System.Collections;
using System.Globalization;
using Lantern.Engine.Core;
using Lantern.Engine.Routines;

namespace FW
{
    public partial class ResourceUpdater
    {
        /// <summary>Most files in flight, whatever the setting: the shared HTTP client opens at most 32 connections to a server.</summary>
        public const int MaxDownloadConcurrency = 32;

        /// <summary>A checked download under its staging name, waiting for its batch's flush and its rename.</summary>
        private sealed record StagedFile(string Name, string Staging, string Target, long Size, string Url);

        // Checked downloads in list order, not yet flushed; the batch whose data is being flushed meanwhile.
        private readonly List<StagedFile> _staged = new();
        private long _stagedBytes;
        private double _stagedSince;
        private Task? _flushTask;
        private List<StagedFile>? _flushBatch;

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
        /// Installs the batch whose flush is running once it is done, then starts the flush of the files staged since;
        /// with <paramref name="all"/> also waits for that one and installs it, so nothing checked is left staged.
        /// </summary>
        private IEnumerator InstallStaged(bool all)
        {
            while (_flushTask is { IsCompleted: false }) yield return null;
            if (_flushTask != null) FinishFlush();
            if (_staged.Count == 0) yield break;

            var batch = _staged.ToArray();
            _staged.Clear();
            _stagedBytes = 0;
            _flushBatch = new List<StagedFile>(batch);
            var paths = Array.ConvertAll(batch, f => f.Staging);
            var files = Files;
            // Off the main thread: a batch's flush waits for the disk, the frames go on.
            _flushTask = Task.Run(() => files.FlushFiles(paths));
            if (!all) yield break;
            while (!_flushTask.IsCompleted) yield return null;
            FinishFlush();
        }

        /// <summary>Renames a flushed batch into place; a file whose flush or rename failed counts 0 bytes, so a retry pass fetches it.</summary>
        private void FinishFlush()
        {
            var batch = _flushBatch!;
            var failure = _flushTask!.Exception?.GetBaseException();
            _flushTask = null;
            _flushBatch = null;
            if (failure != null && ContentFiles.IsOutOfSpace(failure)) FailedForSpace = true;
            foreach (var file in batch)
            {
                // A failed flush says nothing of which file lost data: none of the batch is installed.
                string? problem = failure != null ? "its data did not reach the disk: " + failure.Message : null;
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
            _flushTask = null;
            _flushBatch = null;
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
                        if (StagedBatchIsFull()) break;
                    }
                    if (StagedBatchIsFull())
                    {
                        yield return InstallStaged(all: false);
                        continue;
                    }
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
