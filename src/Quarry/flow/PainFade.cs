using System.Collections;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Timing;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>The red flash over the whole screen when the player is hurt.</summary>
public sealed class PainFade : Component
{
    public UiImage? painImageComponent;

    private Sequence? _running;

    protected override void OnCreate() => painImageComponent ??= Get<UiImage>();

    /// <summary>
    /// Flashes <paramref name="color"/> at full strength and fades it out over <paramref name="fadeLength"/> / 1.15
    /// seconds of game time. A new hit restarts the flash.
    /// </summary>
    public void FadeIn(Vector4 color, float fadeLength)
    {
        StopSequence(_running);
        _running = StartSequence(Flash(color, fadeLength));
    }

    private IEnumerator Flash(Vector4 color, float fadeLength)
    {
        var image = painImageComponent;
        if (!image.Alive()) yield break;
        var strength = Math.Clamp(color.W, 0f, 1f);
        image!.Color = color with { W = 0f };
        var t = 0f;
        while (t < 3f * fadeLength)
        {
            t += Time.DeltaTime * 1.15f;
            var alpha = Math.Clamp(1f - t / fadeLength, 0f, 1f) * strength;
            image.Color = color with { W = alpha };
            yield return null;
        }
    }
}
