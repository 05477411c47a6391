namespace Quarry.Engine;

public sealed partial class Runtime
{
    /// <summary>
    /// Runs an operation already looked up for <paramref name="target"/>; one that returns an iterator
    /// starts as a sequence named after the operation. A throwing operation is logged and contained.
    /// </summary>
    internal bool RunOperation(Component target, string name, Operation op, int number, object? argument)
    {
        try
        {
            var result = op.Invoke(target, number, argument);
            if (op.ReturnsSequence && result is System.Collections.IEnumerator routine)
                Sequences.Start(target, routine, name);
            return true;
        }
        catch (Exception e)
        {
            ReportFailure(target, name, e);
            return false;
        }
    }
}
