using System.Globalization;
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>
/// The start panel's words: the level's objective as a headline, the level number and the environment
/// drawn for it. Written when the panel comes up, after the level controller has read the saved level.
/// </summary>
public sealed class ObjectiveText : Component
{
    public UiText? Headline;
    public UiText? Subtitle;

    protected override void OnEnabled()
    {
        var level = GameController._instance;
        if (!level.Alive() || !ReferenceEquals(level!.Runtime, Runtime)) return;
        var target = level.Target;
        if (Headline.Alive())
            Headline!.Text = target == 1 ? "HUNT 1 ANIMAL" : string.Create(CultureInfo.InvariantCulture, $"HUNT {target} ANIMALS");
        if (Subtitle.Alive())
        {
            var level1 = HudNumbers.Whole(level.levelselected + 1);
            var place = level.CurrentEnvironment >= 0 && level.Environments[level.CurrentEnvironment].Alive()
                ? level.Environments[level.CurrentEnvironment].Name
                : null;
            Subtitle!.Text = place is null ? "Level " + level1 : "Level " + level1 + "  ·  " + place;
        }
    }
}
