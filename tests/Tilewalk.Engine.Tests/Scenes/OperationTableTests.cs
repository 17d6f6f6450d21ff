/*
 * Checks calling a component's operation by name, where the name is looked up in a table that the
 * component fills in DeclareOperations. Invoke and InvokeRepeating resolve the name when asked,
 * and host.Step then runs the calls that have come due.
 */
using Tilewalk.Engine.Scenes;

namespace Tilewalk.Engine.Tests.Scenes;

public class OperationTableTests
{
    // "Bump" is no method's name, so only the table can find it.
    private sealed class Named : Component
    {
        public int Calls;
        public int Declarations;
        protected internal override void DeclareOperations(OperationTable operations)
        {
            Declarations++;
            operations.Add<Named>("Bump", static n => n.Calls++);
        }
    }

    private sealed class Twice : Component
    {
        protected internal override void DeclareOperations(OperationTable operations)
        {
            operations.Add<Twice>("Go", static _ => { });
            operations.Add<Twice>("Go", static _ => { });
        }
    }

    [Fact]
    public void A_named_operation_runs_through_its_table_which_is_asked_once_per_type()
    {
        var host = EngineKit.Host(0.1f);
        var a = host.Scene.CreateObject("a").AddComponent<Named>();
        var b = host.Scene.CreateObject("b").AddComponent<Named>();

        // With frames of 0.1 s the repeating call runs at 0.1, 0.2 and 0.3, giving three, and the
        // single one only at 0.1.
        a.InvokeRepeating("Bump", 0.1f, 0.1f);
        b.Invoke("Bump", 0.1f);
        host.Step(3);

        Assert.Equal(3, a.Calls);
        Assert.Equal(1, b.Calls);
        // Summed over both instances, because it does not matter which of them is asked.
        Assert.Equal(1, a.Declarations + b.Declarations);
    }

    [Fact]
    public void A_name_given_twice_or_missing_fails_when_the_call_is_asked_for()
    {
        var host = EngineKit.Host(0.1f);
        var twice = host.Scene.CreateObject("t").AddComponent<Twice>();
        var named = host.Scene.CreateObject("n").AddComponent<Named>();

        Assert.Contains("\"Go\" is named twice", Assert.Throws<ArgumentException>(() => twice.Invoke("Go", 0f)).Message);
        // "Calls" is a field of the class, but it was never added to the table, so it is refused.
        Assert.Contains("\"Calls\"", Assert.Throws<ArgumentException>(() => named.Invoke("Calls", 0f)).Message);
        Assert.Equal(0, host.Scene.Calls.PendingCount);
    }
}
