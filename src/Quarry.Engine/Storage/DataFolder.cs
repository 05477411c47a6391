namespace Quarry.Engine.Storage;

/// <summary>Placeholder; replaced by the full resolution rules.</summary>
public static class DataFolder
{
    public static string Resolve(string? commandLineDir) =>
        commandLineDir ?? Environment.GetEnvironmentVariable("QUARRY_DATA_DIR")
        ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "quarry");
}
