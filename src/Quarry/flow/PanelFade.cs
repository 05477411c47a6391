using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Flow;

/// <summary>
/// Fades its panel in whenever it is shown, on real time (a frozen game still fades), by driving the
/// panel's <see cref="UiGroup"/>. Hiding stays immediate, so what is showing is always what the menu's
/// logic says is showing.
/// </summary>
public sealed class PanelFade : Component
{
    public float Seconds = 0.22f;
    /// <summary>The picture also rises this many canvas units into place as it fades in.</summary>
    public float Rise;

    private UiGroup? _group;
    private UiRect? _rect;
    private float _t;
    private float _risen;

    protected override void OnEnabled()
    {
        _group ??= Get<UiGroup>() ?? Owner.Add<UiGroup>();
        _rect ??= Get<UiRect>();
        _t = 0f;
        _group.Alpha = Seconds > 0 ? 0f : 1f;
        if (_rect is not null && Rise != 0 && _risen == 0)
        {
            _rect.Move(new System.Numerics.Vector2(0, Rise));
            _risen = Rise;
        }
    }

    protected override void OnFrame()
    {
        if (_group is null || _group.Alpha >= 1f && _risen == 0) return;
        _t += Time.RealDeltaTime;
        var k = Seconds > 0 ? Math.Clamp(_t / Seconds, 0f, 1f) : 1f;
        // Ease out: quick at first, settling gently.
        var eased = 1f - (1f - k) * (1f - k);
        _group.Alpha = eased;
        if (_rect is not null && _risen != 0)
        {
            var target = Rise * (1f - eased);
            _rect.Move(new System.Numerics.Vector2(0, target - _risen));
            _risen = target;
            if (k >= 1f) _risen = 0;
        }
    }
}
