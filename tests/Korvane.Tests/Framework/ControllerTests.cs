/*
 * Pins down how Controller routes a message by name: a registered command takes it and hides the
 * views, otherwise the views listening for that name get it in registration order, and a name with
 * neither is dropped. Commands are registered as types and created by the controller, so a test
 * cannot hand them a log; they report through thread-static fields that the test sets before
 * sending. Views are registered as objects and carry their log with them. This works because
 * delivery runs on the sender's thread before ExecuteCommand returns, which also lets exceptions
 * reach the sender. xunit builds a new test object for each test, so `_controller` starts empty
 * every time.
 */
using Korvane.Framework;

namespace Korvane.Tests.Framework;

public class ControllerTests
{
    private readonly Controller _controller = new();

    internal sealed class RecordingView(string id, List<string> log) : IView
    {
        public Action<IMessage>? OnReceive { get; set; }

        public void OnMessage(IMessage message)
        {
            // Logged before OnReceive runs, so a handler that throws or sends again still leaves
            // its own entry first.
            log.Add(id + ":" + message.Name);
            OnReceive?.Invoke(message);
        }
    }

    internal sealed class FirstCommand : ControllerCommand
    {
        /// <summary>
        /// Thread-static keeps tests running side by side from writing into each other's list. On a
        /// thread that has not set it, the value is null and Execute records nothing.
        /// </summary>
        [ThreadStatic] public static List<string>? Log;

        public override void Execute(IMessage message) => Log?.Add("first:" + message.Name);
    }

    internal sealed class SecondCommand : ControllerCommand
    {
        [ThreadStatic] public static List<string>? Log;

        public override void Execute(IMessage message) => Log?.Add("second:" + message.Name + ":" + message.Body);
    }

    /// <summary>
    /// Has no parameterless constructor, so the controller cannot create it from its type alone.
    /// </summary>
    internal sealed class NeedsArgument(int value) : ControllerCommand
    {
        public int Value => value;
    }

    /// <summary>
    /// Creation through reflection usually wraps a constructor's exception in
    /// TargetInvocationException; this type shows whether the sender gets the bare one.
    /// </summary>
    internal sealed class ThrowsOnCreate : ControllerCommand
    {
        public ThrowsOnCreate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Second_registration_replaces_the_first_and_removal_unbinds()
    {
        var log = new List<string>();
        SecondCommand.Log = log;
        FirstCommand.Log = log;
        _controller.RegisterCommand("StartUp", typeof(FirstCommand));
        _controller.RegisterCommand("StartUp", typeof(SecondCommand));
        _controller.ExecuteCommand(new Message("StartUp", "b"));
        Assert.Equal(["second:StartUp:b"], log);

        _controller.RemoveCommand("StartUp");
        // Removing a name that is already gone must do nothing rather than throw.
        _controller.RemoveCommand("StartUp");
        Assert.False(_controller.HasCommand("StartUp"));
        _controller.ExecuteCommand(new Message("StartUp"));
        // The one entry is from the first send; the message after the removal added none.
        Assert.Single(log);
    }

    [Fact]
    public void Each_message_gets_a_fresh_command_object()
    {
        var seen = new List<object>();
        _controller.RegisterCommand("x", typeof(IdentityCommand));
        IdentityCommand.Seen = seen;
        _controller.ExecuteCommand(new Message("x"));
        _controller.ExecuteCommand(new Message("x"));
        Assert.Equal(2, seen.Count);
        Assert.NotSame(seen[0], seen[1]);
    }

    internal sealed class IdentityCommand : ControllerCommand
    {
        [ThreadStatic] public static List<object>? Seen;

        public override void Execute(IMessage message) => Seen?.Add(this);
    }

    [Fact]
    public void A_name_with_a_command_never_reaches_views()
    {
        var log = new List<string>();
        FirstCommand.Log = log;
        // The view registers first and still gets nothing, so the command wins by kind and not by
        // order.
        _controller.RegisterViewCommand(new RecordingView("v", log), ["DispatchMessage"]);
        _controller.RegisterCommand("DispatchMessage", typeof(FirstCommand));
        _controller.ExecuteCommand(new Message("DispatchMessage"));
        Assert.Equal(["first:DispatchMessage"], log);
    }

    /// <summary>
    /// The cases are a constructor that needs an argument, a type that is no command, the command
    /// base class and the interface. Registering any of them still takes the name: the message does
    /// not fall back to the view, and the log stays empty.
    /// </summary>
    [Theory]
    [InlineData(typeof(NeedsArgument))]
    [InlineData(typeof(string))]
    [InlineData(typeof(ControllerCommand))]
    [InlineData(typeof(ICommand))]
    public void Kinds_that_make_no_command_are_ignored_and_hide_views(Type kind)
    {
        var log = new List<string>();
        _controller.RegisterViewCommand(new RecordingView("v", log), ["m"]);
        _controller.RegisterCommand("m", kind);
        _controller.ExecuteCommand(new Message("m"));
        Assert.Empty(log);
    }

    [Fact]
    public void A_failing_command_constructor_reaches_the_sender_unwrapped()
    {
        _controller.RegisterCommand("m", typeof(ThrowsOnCreate));
        var e = Assert.Throws<InvalidOperationException>(() => _controller.ExecuteCommand(new Message("m")));
        Assert.Equal("boom", e.Message);
    }

    [Fact]
    public void View_names_merge_without_duplicates_but_keep_duplicates_of_the_first_list()
    {
        var log = new List<string>();
        var once = new RecordingView("once", log);
        var twice = new RecordingView("twice", log);
        // A view's first list is stored as given, while later lists add only names it lacks. So
        // "once" holds a, b after two calls and "twice" holds a, a. Each removal takes out one
        // copy, leaving "once" with b and "twice" with a single a.
        _controller.RegisterViewCommand(once, ["a", "b"]);
        _controller.RegisterViewCommand(once, ["a", "b"]);
        _controller.RegisterViewCommand(twice, ["a", "a"]);

        _controller.RemoveViewCommand(once, ["a"]);
        _controller.RemoveViewCommand(twice, ["a"]);
        _controller.ExecuteCommand(new Message("a"));
        _controller.ExecuteCommand(new Message("b"));

        // "once" held a single copy of a; "twice" still has one of its two
        Assert.Equal(["twice:a", "once:b"], log);
    }

    [Fact]
    public void An_emptied_view_receives_nothing_but_keeps_its_place_in_the_order()
    {
        var log = new List<string>();
        var first = new RecordingView("first", log);
        var second = new RecordingView("second", log);
        _controller.RegisterViewCommand(first, ["m"]);
        _controller.RegisterViewCommand(second, ["m"]);
        // Neither a name the view does not hold nor, in the next call, a view that was never
        // registered may cause an error.
        _controller.RemoveViewCommand(first, ["m", "unknown"]);
        _controller.RemoveViewCommand(new RecordingView("never", log), ["m"]);

        _controller.ExecuteCommand(new Message("m"));
        Assert.Equal(["second:m"], log);

        log.Clear();
        // "first" is delivered to before "second" again because its emptied entry kept its
        // position; a newly appended entry would have come last.
        _controller.RegisterViewCommand(first, ["m"]);
        _controller.ExecuteCommand(new Message("m"));
        Assert.Equal(["first:m", "second:m"], log);
    }

    [Fact]
    public void A_failing_view_stops_the_delivery_and_reaches_the_sender()
    {
        var log = new List<string>();
        var bad = new RecordingView("bad", log) { OnReceive = _ => throw new InvalidOperationException("view failed") };
        _controller.RegisterViewCommand(bad, ["m"]);
        _controller.RegisterViewCommand(new RecordingView("after", log), ["m"]);
        var e = Assert.Throws<InvalidOperationException>(() => _controller.ExecuteCommand(new Message("m")));
        Assert.Equal("view failed", e.Message);
        // The first view logged before it threw, and "after" was not reached.
        Assert.Equal(["bad:m"], log);
    }

    [Fact]
    public void Views_may_send_and_register_during_a_delivery()
    {
        var log = new List<string>();
        var late = new RecordingView("late", log);
        var sender = new RecordingView("sender", log);
        sender.OnReceive = m =>
        {
            if (m.Name != "m") return;
            // The nested "n" goes out at once and reaches "late", which has just joined. The outer
            // "m" continues with the views it started with, so there is no "late:m" in the log.
            _controller.RegisterViewCommand(late, ["m", "n"]);
            _controller.ExecuteCommand(new Message("n"));
        };
        _controller.RegisterViewCommand(sender, ["m"]);
        _controller.ExecuteCommand(new Message("m"));

        // the snapshot of this delivery was taken before "late" joined
        Assert.Equal(["sender:m", "late:n"], log);
    }

    [Fact]
    public void A_message_nobody_handles_is_dropped()
    {
        _controller.ExecuteCommand(new Message("nobody"));
        Assert.False(_controller.HasCommand("nobody"));
    }

    [Fact]
    public void Senders_on_many_threads_each_reach_every_view_once()
    {
        var counter = new CountingView();
        _controller.RegisterViewCommand(counter, ["UpdateProgress"]);
        const int threads = 8, perThread = 500;
        // Eight loops of 500 sends must give exactly 4000 deliveries; a lost or doubled one
        // changes the count.
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (var i = 0; i < perThread; i++)
            {
                _controller.ExecuteCommand(new Message("UpdateProgress"));
                // churn the maps while others deliver
                var v = new CountingView();
                // These views listen only for "other", so they disturb the registrations without
                // adding to the count.
                _controller.RegisterViewCommand(v, ["other"]);
                _controller.RemoveViewCommand(v, ["other"]);
            }
        });
        Assert.Equal(threads * perThread, counter.Count);
    }

    private sealed class CountingView : IView
    {
        /// <summary>
        /// OnMessage runs on several threads at once, so the count needs an atomic increment; a
        /// plain ++ could lose some.
        /// </summary>
        private int _count;

        public int Count => Volatile.Read(ref _count);

        public void OnMessage(IMessage message) => Interlocked.Increment(ref _count);
    }

    [Fact]
    public void The_singleton_is_one_object_for_all_threads()
    {
        // threads of their own, the one asked for the expected object too: the test's own thread may be a
        // pool thread that another side-by-side test's engine still runs on, and see that engine's host
        var seen = new IController[17];
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() => seen[i] = Controller.Instance)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var expected = seen[^1];
        Assert.All(seen[..^1], c => Assert.Same(expected, c));
    }
}
