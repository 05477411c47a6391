using Quarry.Engine.Storage;

namespace Quarry.Engine.Tests.Support;

/// <summary>Thrown where a test wants the process to die: nothing in the store may catch it.</summary>
public sealed class SimulatedCrash : Exception
{
    public SimulatedCrash() : base("simulated crash") { }
}

/// <summary>The real disk, with faults a test switches on: failing calls, a crash part-way through a write.</summary>
internal sealed class FaultyStoreFiles : IStoreFiles
{
    private readonly IStoreFiles _disk = DiskStoreFiles.Instance;

    public int Writes { get; private set; }

    /// <summary>Thrown by the next WriteDurably calls instead of writing.</summary>
    public Exception? FailWrite { get; set; }

    /// <summary>Thrown by the next Move calls instead of moving.</summary>
    public Exception? FailMove { get; set; }

    /// <summary>Thrown by the next ReadAllBytes calls.</summary>
    public Exception? FailRead { get; set; }

    /// <summary>When set, the next write puts only this many bytes on disk and then the process "dies".</summary>
    public int? CrashAfterBytes { get; set; }

    /// <summary>When true, the process "dies" after the temp file is complete but before it is renamed.</summary>
    public bool CrashBeforeMove { get; set; }

    public void CreateDirectory(string path) => _disk.CreateDirectory(path);

    public bool FileExists(string path) => _disk.FileExists(path);

    public long FileLength(string path) => _disk.FileLength(path);

    public byte[] ReadAllBytes(string path) => FailRead is { } e ? throw e : _disk.ReadAllBytes(path);

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        Writes++;
        if (FailWrite is { } e)
            throw e;
        if (CrashAfterBytes is { } cut)
        {
            _disk.WriteDurably(path, bytes[..Math.Min(cut, bytes.Length)]);
            throw new SimulatedCrash();
        }
        _disk.WriteDurably(path, bytes);
    }

    public void Move(string from, string to, bool overwrite)
    {
        if (CrashBeforeMove)
            throw new SimulatedCrash();
        if (FailMove is { } e)
            throw e;
        _disk.Move(from, to, overwrite);
    }

    public void Delete(string path) => _disk.Delete(path);
}
