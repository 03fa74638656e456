using System.Runtime.ExceptionServices;

namespace Loomstack.Engine;

public sealed partial class FileStore
{
    // The writer thread: takes the newest snapshot, writes it atomically, tells waiting callers when it is durable.

    /// <summary>Starts the writer thread (the caller holds the gate); false when the system refuses a new thread.</summary>
    private bool StartWriter()
    {
        var thread = new Thread(WriterLoop, 256 * 1024) { IsBackground = true, Name = "Store writer" };
        try
        {
            if (ThreadsRefused) throw new OutOfMemoryException();
            thread.Start();
        }
        catch (OutOfMemoryException)
        {
            // A machine out of threads: nothing is written this time, and a later hand-off tries again. Marking
            // the writer alive here would leave a quit waiting for a thread that never ran.
            return false;
        }
        writerAlive = true;
        return true;
    }

    // A late game's store is a few kilobytes: room for several times that.
    private const int SnapshotRoom = 16 * 1024;

    private byte[] Rent(int size)
    {
        for (int i = 0; i < spares.Length; i++)
        {
            var b = spares[i];
            if (b != null && b.Length >= size)
            {
                spares[i] = null;
                return b;
            }
        }
        // Room to grow, so that a store growing by a key now and then does not need a new buffer each time.
        return new byte[Math.Min(StoreFormat.MaxFileSize, Math.Max(SnapshotRoom, size + size / 2))];
    }

    private void Return(byte[] buffer)
    {
        int slot = 0;
        for (int i = 0; i < spares.Length; i++)
        {
            if (spares[i] == null)
            {
                spares[i] = buffer;
                return;
            }
            if (spares[i]!.Length < spares[slot]!.Length) slot = i;
        }
        if (spares[slot]!.Length < buffer.Length) spares[slot] = buffer;
    }

    /// <summary>Waits for the writer and takes in its outcome, as if the disk were instant (tests step with it).</summary>
    internal void Settle()
    {
        WaitForWriter();
        Collect();
    }

    private void WaitForWriter()
    {
        lock (gate)
        {
            while (busy) Monitor.Wait(gate);
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            byte[] buffer;
            int length;
            long rev;
            double time;
            lock (gate)
            {
                while (pending == null)
                {
                    if (busy)
                    {
                        busy = false;
                        gate.Busy--;
                        Monitor.PulseAll(gate);
                    }
                    if (!Monitor.Wait(gate, WriterIdle) && pending == null)
                    {
                        // A store the game still ticks keeps its writer through a quiet spell: a new thread at the
                        // next hand-off would allocate in play. One no longer ticked (its world gone) lets it end.
                        if (ticked)
                        {
                            ticked = false;
                            continue;
                        }
                        writerAlive = false;
                        return;
                    }
                }
                buffer = pending;
                length = pendingLength;
                rev = pendingRevision;
                time = pendingTime;
                pending = null;
            }

            Exception? error = null;
            try
            {
                // Monitor calls spelled out: with the lock statement here the lock stayed taken after an exception
                // from inside Write on this runtime.
                Monitor.Enter(gate.WriteLock);
                try
                {
                    Write(buffer, length);
                }
                finally
                {
                    Monitor.Exit(gate.WriteLock);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e;
            }
            catch (Exception e)
            {
                // Not a disk problem: a fault of ours (or a test's simulated kill). Write nothing more and let the
                // game thread see it at its next look.
                lock (gate)
                {
                    fatal = ExceptionDispatchInfo.Capture(e);
                    dead = true;
                    pending = null;
                    busy = false;
                    gate.Busy--;
                    writerAlive = false;
                    Monitor.PulseAll(gate);
                }
                return;
            }
            lock (gate)
            {
                Return(buffer);
                attempted = rev;
                lastError = error;
                if (error == null)
                {
                    durable = rev;
                    durableTime = time;
                    successes++;
                }
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>One atomic replacement of the store file.</summary>
    private void Write(byte[] buffer, int length)
    {
        var bytes = buffer.AsSpan(0, length);
        bool tempComplete = false;
        try
        {
            files.CreateFolder(Folder);
            files.WriteDurably(TempPath, bytes);
            tempComplete = true;
            Replace();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written temporary file is useless; a complete one is the newest state and is kept for the
            // next start to finish.
            if (!tempComplete) TryDelete(TempPath);
            throw;
        }
    }

    /// <summary>The last steps of a save: the main file becomes the backup, the temporary file the main file.</summary>
    private void Replace()
    {
        if (keepBackup && files.Exists(FilePath)) files.Move(FilePath, BackupPath, overwrite: true);
        files.Move(TempPath, FilePath, overwrite: true);
        files.SyncFolder(Folder);
    }
}
