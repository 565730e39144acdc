/*
 * Tests the Facade base class through a subclass that brings its own controller and logs each
 * registration and removal. Because that controller is private to the test, commands registered
 * here stay out of the shared Controller.Instance. Sending is observed through a command that
 * stores the messages it receives in a per-thread list.
 */
using Korvane.Framework;

namespace Korvane.Tests.Framework;

public class FacadeTests
{
    private sealed class TestFacade : Facade
    {
        public TestFacade() : base(new Host()) { }

        public List<string> Calls { get; } = [];

        public IController Controller => m_controller!;

        protected override void InitFramework()
        {
            // Set before the base call, which must leave a controller that is already there alone.
            m_controller = new Controller();
            base.InitFramework();
        }

        public override void RegisterCommand(string commandName, Type commandType)
        {
            Calls.Add("reg:" + commandName);
            base.RegisterCommand(commandName, commandType);
        }

        public override void RemoveCommand(string commandName)
        {
            Calls.Add("rem:" + commandName);
            base.RemoveCommand(commandName);
        }
    }

    private sealed class BodyCommand : ControllerCommand
    {
        /// <summary>
        /// Commands are registered by type, so a test cannot hand an instance its list and uses
        /// this static instead. Being per thread, it keeps parallel tests apart, but it sees only
        /// messages executed on the thread that set it.
        /// </summary>
        [ThreadStatic] public static List<IMessage>? Seen;

        public override void Execute(IMessage message) => Seen?.Add(message);
    }

    [Fact]
    public void Set_up_keeps_a_controller_the_subclass_already_chose()
    {
        var facade = new TestFacade();
        Assert.NotSame(Controller.Instance, facade.Controller);
    }

    [Fact]
    public void Multi_registration_goes_through_the_overridable_operations_in_order()
    {
        var facade = new TestFacade();
        facade.RegisterMultiCommand(typeof(BodyCommand), "a", "b");
        Assert.True(facade.HasCommand("a") && facade.HasCommand("b"));
        facade.RemoveMultiCommand("b", "a");
        // The log shows that the multi operations call the overridden single ones, name by name in
        // argument order.
        Assert.Equal(["reg:a", "reg:b", "rem:b", "rem:a"], facade.Calls);
        Assert.False(facade.HasCommand("a") || facade.HasCommand("b"));
    }

    [Fact]
    public void Sending_builds_a_message_without_type_and_delivers_before_returning()
    {
        var seen = new List<IMessage>();
        BodyCommand.Seen = seen;
        var facade = new TestFacade();
        facade.RegisterCommand(NotiConst.UPDATE_MESSAGE, typeof(BodyCommand));
        facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "hello");
        // Read with no wait in between, so the command must have run inside the send.
        var m = Assert.Single(seen);
        Assert.Equal((NotiConst.UPDATE_MESSAGE, (object?)"hello", (string?)null), (m.Name, m.Body, m.Type));
    }
}
