using Quarry.Content.Sounds;
using Quarry.Engine.Audio;

namespace Quarry.Tests.Behavior.Guns;

/// <summary>Not a check: with QUARRY_SOUND_DUMP set to a folder, writes every catalogued sound there as a WAV, for listening and spectrograms.</summary>
public class SoundDump
{
    [Fact]
    public void Every_sound_can_be_written_out_when_asked()
    {
        var folder = Environment.GetEnvironmentVariable("QUARRY_SOUND_DUMP");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        foreach (var (name, make) in SoundCatalogue.All())
            File.WriteAllBytes(Path.Combine(folder, name.Replace(' ', '_') + ".wav"), WavFile.Write(make()));
    }
}
