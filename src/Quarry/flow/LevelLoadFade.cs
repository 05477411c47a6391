using System.Collections;
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Timing;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>The fade from black when a level opens, and to black when it is left.</summary>
public sealed class LevelLoadFade : Component
{
    public SceneObject? LevelLoadFadeobj;
    public UiImage? fadeImage;

    public const int FadeLayer = 14;

    public void FadeAndLoadLevel(Vector4 color, float fadeLength, bool fadeIn)
    {
        if (!LevelLoadFadeobj.Alive() || !fadeImage.Alive())
        {
            Log.Warning("<color=red>Level fade has no fade object</color>; the level opens without a fade");
            return;
        }
        LevelLoadFadeobj!.Layer = FadeLayer;
        fadeImage!.Color = color;
        LevelLoadFadeobj.Transform.Position = new Vector3(0.5f, 0.5f, 1000f);
        LevelLoadFadeobj.SetActive(true);
        // The sequences run on this component, so the fade object may be switched off by them.
        if (fadeIn) StartSequence(DoFadeIn(fadeLength));
        else StartSequence(DoFadeOut(fadeLength));
    }

    public IEnumerator DoFadeIn(float fadeLength)
    {
        var t = 0f;
        while (t < fadeLength)
        {
            // The screen stays black for the first moments of the level, while it settles.
            if (Time.LevelTime > 0.8)
            {
                t += Time.DeltaTime;
                SetAlpha(Math.Clamp(1f - t / fadeLength, 0f, 1f));
            }
            yield return null;
        }
        if (LevelLoadFadeobj.Alive()) LevelLoadFadeobj!.SetActive(false);
    }

    public IEnumerator DoFadeOut(float fadeLength)
    {
        SetAlpha(0f);
        var t = 0f;
        while (t < fadeLength)
        {
            t += Time.DeltaTime;
            SetAlpha(Math.Clamp(t / fadeLength, 0f, 1f));
            yield return null;
        }
        yield return Wait.Seconds(1f);
        if (LevelLoadFadeobj.Alive()) LevelLoadFadeobj!.SetActive(false);
    }

    private void SetAlpha(float alpha)
    {
        if (fadeImage.Alive()) fadeImage!.Color = fadeImage.Color with { W = alpha };
    }
}
