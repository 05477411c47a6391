using System.Reflection;

namespace Quarry.Engine.Replay;

/// <summary>
/// Names a build: the informational version, and a short hash of the module version ids of the given
/// assemblies. A compiler that builds deterministically gives the same ids for the same source and
/// references, and new ids for any change, so two builds share a name only if they run the same code.
/// </summary>
public static class BuildIdentity
{
    public static string Of(params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        if (assemblies.Length == 0) throw new ArgumentException("name at least one assembly", nameof(assemblies));
        var h = new StableHasher();
        foreach (var a in assemblies)
        {
            h.Add(a.GetName().Name);
            h.Add(a.ManifestModule.ModuleVersionId.ToByteArray());
        }
        var first = assemblies[0];
        var version = first.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? first.GetName().Version?.ToString() ?? "0";
        // A source-control suffix can be long; the hash below already tells builds apart.
        var plus = version.IndexOf('+');
        if (plus >= 0 && version.Length - plus > 13) version = version[..(plus + 13)];
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{version} ({h.Value:x16})");
    }
}
