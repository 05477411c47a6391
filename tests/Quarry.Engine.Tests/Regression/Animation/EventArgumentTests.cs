using Quarry.Engine.Animation;
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Animation;

public class EventArgumentTests
{
    /// <summary>Operations whose parameter is wider than the event's value: the lookup accepts them, as it does for messages.</summary>
    public sealed class WideReceiver : Component
    {
        public List<object?> Got = new();

        public void Boxed(object? value) => Got.Add(value);
        public void Maybe(float? value) => Got.Add(value);
        public void Comparable(IComparable value) => Got.Add(value);
    }

    public static TheoryData<string, Func<AnimationClip, AnimationClip>, object> Events() => new()
    {
        { "a float to object", c => c.Event(0f, nameof(WideReceiver.Boxed), 2.5f), 2.5f },
        { "a float to float?", c => c.Event(0f, nameof(WideReceiver.Maybe), 2.5f), 2.5f },
        { "a string to object", c => c.Event(0f, nameof(WideReceiver.Boxed), "bark"), "bark" },
        { "a string to an interface", c => c.Event(0f, nameof(WideReceiver.Comparable), "bark"), "bark" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void An_event_hands_its_own_value_to_an_operation_taking_a_wider_type(string what, Func<AnimationClip, AnimationClip> withEvent, object expected)
    {
        // The compiled call chose the argument by the parameter's type alone: anything that was not int
        // or float got the event's string, so a float event reached Op(object) as null, and Op(float?)
        // could not be compiled at all and failed at every crossing.
        var c = new AnimatorController("Wide");
        c.AddLayer("Base").AddState("Go", withEvent(AnimationRig.Hold("Go", "Body", default)));
        WideReceiver? receiver = null;
        var s = new AnimScene(c, build: o => receiver = o.Add<WideReceiver>());
        s.Step(3);

        Assert.Equal(new[] { expected }, receiver!.Got.Take(1));
        Assert.DoesNotContain(s.Log, l => l.Contains("Exception", StringComparison.Ordinal));
        _ = what;
    }
}
