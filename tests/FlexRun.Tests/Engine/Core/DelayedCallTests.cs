/*
 * Exercises Invoke, CancelInvoke and IsInvoking on small components that write to one shared
 * journal, so the order of its entries is the order in which calls ran. Each test asks for calls
 * with short delays, runs the host's frames past the due time and compares the journal. The theory
 * gives one component a call that must survive, then cancels or disturbs the calls of the other,
 * or lets calls due together affect one another.
 */
using FlexRun.Engine;

namespace FlexRun.Tests.Engine.Core;

/// <summary>Delayed calls by name: when they run, asking for them, cancelling them, and their target going away.</summary>
public sealed class DelayedCallTests : IDisposable
{
    readonly GameHost host = TestHost.Create();
    readonly List<string> journal = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Its methods are found by the names passed to Invoke, so renaming one means changing the
    /// strings in the tests too. The journal must be set before a call is due, and Other before the
    /// two methods that use it run.
    /// </summary>
    sealed class Caller : Component
    {
        public List<string> Journal = null!;
        public Caller? Other;
        void A() => Journal.Add(Node.Name + ".A");
        void B() => Journal.Add(Node.Name + ".B");
        void CancelOthersB()
        {
            Journal.Add(Node.Name + ".CancelOthersB");
            Other!.CancelInvoke("B");
        }
        void AskOthersB() => Journal.Add(Node.Name + ".AskOthersB=" + Other!.IsInvoking("B"));
    }

    Caller Make(string name) => new SceneNode(name).AddComponent(new Caller { Journal = journal });

    [Fact]
    public void Calls_due_in_the_same_frame_all_run_in_it_in_the_order_asked_and_are_pending_until_then()
    {
        var a = Make("a");
        a.Invoke("A", 0.1f);
        a.Invoke("B", 0.1f);
        a.Invoke("A", 0.2f);
        // Asking about a name with no pending call, even one the component has no method for,
        // answers false.
        Assert.Equal((true, true, false), (a.IsInvoking("A"), a.IsInvoking("B"), a.IsInvoking("C")));

        int frames = 0;
        // The limit of 60 frames ends the loop if no call ever runs; the range check below then
        // fails.
        while (journal.Count == 0 && frames < 60)
        {
            host.RunFrame(TestHost.Dt);
            frames++;
        }
        Assert.InRange(frames, 6, 7);   // 0.1 s at 60 frames a second
        Assert.Equal(["a.A", "a.B"], journal);
        Assert.Equal((true, false), (a.IsInvoking("A"), a.IsInvoking("B")));   // the later A still waits

        // The second A is due at 0.2 s, around frame 12, and these frames reach at least 16.
        host.RunFrames(10, TestHost.Dt);
        Assert.Equal(["a.A", "a.B", "a.A"], journal);
        Assert.False(a.IsInvoking("A"));
    }

    [Theory]
    [InlineData("cancel one by name", "b.A a.B")]
    [InlineData("cancel all of one component", "b.A")]
    [InlineData("cancelled by a call due before it in the same frame", "b.A a.CancelOthersB")]
    [InlineData("asked for by a call due before it in the same frame", "b.A a.AskOthersB=True b.B")]
    [InlineData("its component disabled", "b.A")]
    [InlineData("its node inactive", "b.A")]
    [InlineData("its node destroyed", "b.A")]
    public void A_call_runs_once_unless_it_is_cancelled_or_its_target_is_gone_when_it_is_due(string what, string ran)
    {
        var a = Make("a");
        var b = Make("b");
        a.Other = b;
        // This call is asked for first and is due at 0.05 s, so "b.A" opens the journal in each
        // case. It also shows that what is done to a leaves b's calls alone.
        b.Invoke("A", 0.05f);
        switch (what)
        {
            case "cancel one by name":
                a.Invoke("A", 0.1f);
                a.Invoke("B", 0.1f);
                a.CancelInvoke("A");
                break;
            case "cancel all of one component":
                a.Invoke("A", 0.1f);
                a.Invoke("B", 0.1f);
                a.CancelInvoke();
                break;
            case "cancelled by a call due before it in the same frame":
                // Both calls fall due in the same frame as b.A and run in the order asked: the
                // cancel comes first, so b.B must be dropped although its time has come.
                a.Invoke("CancelOthersB", 0.05f);
                b.Invoke("B", 0.05f);
                break;
            case "asked for by a call due before it in the same frame":
                // While a's call runs, b.B is due but has not run, so it must still report as
                // pending and then run in its turn.
                a.Invoke("AskOthersB", 0.05f);
                b.Invoke("B", 0.05f);
                break;
            case "its component disabled":
                a.Invoke("A", 0.1f);
                a.Enabled = false;
                break;
            case "its node inactive":
                a.Invoke("A", 0.1f);
                a.Node.SetActive(false);
                break;
            case "its node destroyed":
                a.Invoke("A", 0.1f);
                a.Node.Destroy();
                break;
        }
        // Half a second, well past the longest delay of 0.1 s.
        host.RunFrames(30, TestHost.Dt);
        // a call dropped while its target was off does not come back with it
        if (a.IsAlive)
        {
            a.Enabled = true;
            a.Node.SetActive(true);
        }
        // Gives a call that was merely held back the chance to run late, which would add an entry
        // to the journal.
        host.RunFrames(30, TestHost.Dt);
        Assert.Equal(ran, string.Join(" ", journal));
    }
}
