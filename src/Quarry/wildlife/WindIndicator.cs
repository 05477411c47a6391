using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Wildlife;

/// <summary>
/// The HUD's wind arrow: points where the wind blows, as seen from the view (up is straight ahead), and
/// grows more opaque as the wind strengthens, so the hunter can keep the wind in the face.
/// </summary>
[HookOrder(900)]
public sealed class WindIndicator : Component
{
    public UiRect? Arrow;
    public UiImage? ArrowImage;
    /// <summary>The view the arrow is drawn relative to (the main camera).</summary>
    public Transform? View;
    public Wind? WindComponent;
    private float _nextLookup;

    protected override void OnAfterFrame()
    {
        if (!WindComponent.Alive() && (float)Time.Now >= _nextLookup)
        {
            WindComponent = Wind.Current(Runtime);
            _nextLookup = (float)Time.Now + 2f;
        }
        if (!WindComponent.Alive() || Arrow is null || View is null) return;
        var viewYaw = Conventions.YawOf(View.Forward);
        Arrow.Rotation = Angles.Wrap180(WindComponent!.yaw - viewYaw);
        if (ArrowImage is not null) ArrowImage.Color = ArrowImage.Color with { W = 0.45f + 0.55f * Math.Clamp(WindComponent.strength, 0f, 1f) };
    }
}
