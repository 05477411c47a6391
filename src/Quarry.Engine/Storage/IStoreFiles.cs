namespace Quarry.Engine.Storage;

/// <summary>
/// The few file operations the store needs. The seam exists so tests can fail or cut a write at
/// any step, the way a full disk or a power cut would.
/// </summary>
internal interface IStoreFiles
{
    void CreateDirectory(string path);

    bool FileExists(string path);

    long FileLength(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Creates or truncates the file and writes the bytes through to the disk itself.</summary>
    void WriteDurably(string path, ReadOnlySpan<byte> bytes);

    void Move(string from, string to, bool overwrite);

    void Delete(string path);
}
