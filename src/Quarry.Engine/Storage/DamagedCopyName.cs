namespace Quarry.Engine.Storage;

/// <summary>
/// Where a damaged file goes: "store.damaged-20261223-051500.json" beside it (the settings file:
/// "settings.damaged-..."), then "-2", "-3"... An earlier damaged copy is never overwritten; it may be
/// the only trace of a player's progress.
/// </summary>
internal static class DamagedCopyName
{
    private const int MaxAttempts = 1000;

    public static string Base(DateTimeOffset localTime, string stem = "store") =>
        stem + ".damaged-" + localTime.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Moves the file aside and returns the new path, or null with the reason.</summary>
    public static string? MoveAside(IStoreFiles files, string path, string dir, DateTimeOffset localTime, out string? failure)
    {
        failure = null;
        var stem = Base(localTime, Path.GetFileNameWithoutExtension(path));
        for (var n = 1; n <= MaxAttempts; n++)
        {
            var candidate = Path.Combine(dir, n == 1 ? stem + ".json" : $"{stem}-{n}.json");
            if (files.FileExists(candidate))
                continue;
            try
            {
                files.Move(path, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (files.FileExists(candidate))
            {
                // Taken between the check and the move: try the next number.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
                return null;
            }
        }
        failure = $"{MaxAttempts} damaged copies from the same second already exist";
        return null;
    }
}
