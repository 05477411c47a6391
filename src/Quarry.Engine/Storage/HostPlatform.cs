namespace Quarry.Engine.Storage;

internal enum HostOs
{
    /// <summary>Linux and the other Unix systems that follow the XDG folder rules.</summary>
    Unix,
    Windows,
    MacOS,
}

/// <summary>The facts about the machine that decide where files live; injected so tests can be any machine.</summary>
internal sealed record HostPlatform(HostOs Os, string LocalAppData, string UserProfile, string WorkingDirectory)
{
    public static HostPlatform Current => new(
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Unix,
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
        Environment.CurrentDirectory);
}
