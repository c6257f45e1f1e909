/*
 * Tests which log lines reach which listener. A listener from Log.Listen follows the flow of the
 * code that registered it, including tasks and threads started from there, until it is disposed;
 * Log.ListenToAll hears lines from any flow. The log is shared by the process, so lines carry a
 * random tag and the listeners drop those without it.
 */
using Ringout.Engine;

namespace Ringout.Engine.Tests.Hosting;

/// <summary>Listening to the log: a listener hears its own work's lines, not those of work beside it.</summary>
public class LogTests
{
    [Fact]
    public async Task A_listener_hears_its_own_work_and_what_it_starts_but_not_work_running_beside_it()
    {
        string tag = Guid.NewGuid().ToString("N");
        using var gate = new Barrier(2);
        List<string> Hear(string name)
        {
            var heard = new List<string>();
            // The callback runs on whichever thread writes the line, so the list is locked.
            using (Log.Listen((_, line) => { if (line.Contains(tag)) lock (heard) heard.Add(line); }))
            {
                gate.SignalAndWait(); // both listen before either writes
                Log.Info($"{tag} {name} itself");
                Task.Run(() => Log.Info($"{tag} {name} in a task")).Wait();
                var thread = new Thread(() => Log.Info($"{tag} {name} in a thread"));
                thread.Start();
                thread.Join();
                gate.SignalAndWait(); // both have written before either stops listening
            }
            // Written after the listener is disposed, so this line must be absent from the result.
            Log.Info($"{tag} {name} after");
            return heard;
        }
        // Both calls block at the barrier until the other arrives. LongRunning asks for a thread
        // of their own, so neither waits for a free pool thread while the other holds one.
        var a = Task.Factory.StartNew(() => Hear("a"), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Hear("b"), TaskCreationOptions.LongRunning);
        await Task.WhenAll(a, b);
        foreach (var (name, heard) in new[] { ("a", await a), ("b", await b) })
            Assert.Equal(new[] { $"{tag} {name} itself", $"{tag} {name} in a task", $"{tag} {name} in a thread" }, heard);
    }

    [Fact]
    public void Nested_listeners_both_hear_the_inner_work_and_every_line_reaches_a_listener_to_all()
    {
        string tag = Guid.NewGuid().ToString("N");
        var outer = new List<string>();
        var inner = new List<string>();
        var all = new List<string>();
        using (Log.ListenToAll((_, line) => { if (line.Contains(tag)) lock (all) all.Add(line); }))
        using (Log.Listen((_, line) => { if (line.Contains(tag)) outer.Add(line); }))
        {
            using (Log.Listen((_, line) => { if (line.Contains(tag)) inner.Add(line); }))
                Log.Info(tag + " 1");
            Log.Info(tag + " 2");
            // A thread started without the caller's flow is not the caller's work.
            var foreign = new Thread(() => Log.Info(tag + " foreign"));
            // UnsafeStart does not pass the execution context on, so neither flow-bound listener
            // hears this thread, but the listener to all does.
            foreign.UnsafeStart();
            foreign.Join();
        }
        Assert.Equal(new[] { tag + " 1" }, inner);
        Assert.Equal(new[] { tag + " 1", tag + " 2" }, outer);
        Assert.Equal(new[] { tag + " 1", tag + " 2", tag + " foreign" }, all);
    }
}
