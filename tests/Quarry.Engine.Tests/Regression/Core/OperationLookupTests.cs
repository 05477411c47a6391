/*
 * Checks which Select overload is chosen when an operation is called by name. The two components
 * differ only in the order they declare the overloads, so a lookup that takes the first match
 * fails for one of them.
 */
using Quarry.Engine.Tests.Fixtures;

namespace Quarry.Engine.Tests.Regression.Core;

public class OperationLookupTests
{
    private sealed class PlainFirst : Component
    {
        public List<string> Calls = new();
        public void Select() => Calls.Add("none");
        public void Select(int index) => Calls.Add($"int {index}");
    }

    private sealed class IntFirst : Component
    {
        public List<string> Calls = new();
        public void Select(int index) => Calls.Add($"int {index}");
        public void Select() => Calls.Add("none");
    }

    [Theory]
    [InlineData(typeof(PlainFirst))]
    [InlineData(typeof(IntFirst))]
    public void With_both_overloads_a_call_with_an_argument_takes_the_int_one_and_one_without_takes_the_other(Type kind)
    {
        var w = new TestWorld();
        Component c = null!;
        w.Load(0, rt => c = rt.Create("Menu").Add(kind));
        // The two kinds share no type that declares Calls, so the list is read by reflection.
        var calls = (List<string>)kind.GetField("Calls")!.GetValue(c)!;

        w.Runtime.InvokeOperation(c, "Select", 3);
        w.Runtime.InvokeOperation(c, "Select", null);
        c.CallLater("Select", 0);
        w.Step();
        c.Owner.SendUp("Select");

        // Only the call passing 3 reaches the int overload; the null argument, the delayed call
        // and SendUp each add "none".
        Assert.Equal(new[] { "int 3", "none", "none", "none" }, calls);
    }
}
