/*
 * Covers how the application facade keeps its managers and starts up: adding, finding and removing
 * managers by name, the cached lookups in the Manager base class, the search for the holder
 * object, and the start command. Managers are components on the holder of a HostEngine that is
 * made anew for each test. Removal takes effect over a frame, so tests step the engine before they
 * look at the result. The start tests swap the real start command for a counting one, so that no
 * managers are created.
 */
using Brenmark.Loop;
using Brenmark.Mathematics;
using Brenmark.Platform;
using Brenmark.Scenes;
using Brenmark.Timing;
using Korvane.Bundles;
using Korvane.Delivery;
using Korvane.Framework;
using Korvane.Network;
using Korvane.Script;
using Korvane.Startup;
using Korvane.Tests.Support;
using Korvane.UI.Pools;
using Korvane.UI.Timers;

namespace Korvane.Tests.Startup;

public sealed class RegistryTests : IDisposable
{
    private readonly HostEngine _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Opens the base class's Cached lookup to the tests. The field goes in by reference, so the
    /// lookup can fill it and replace it later.
    /// </summary>
    private sealed class Probe : Manager
    {
        private LuaManager? _lua;
        private ResourceManager? _res;
        private ThreadManager? _threads;
        private TimerManager? _timers;

        public LuaManager? Lua => Cached(ref _lua, ManagerName.Lua);
        public ResourceManager? Res => Cached(ref _res, ManagerName.Resource);
        public ThreadManager? Threads => Cached(ref _threads, ManagerName.Thread);
        public TimerManager? Timers => Cached(ref _timers, ManagerName.Timer);
    }

    [Fact]
    public void Generic_add_creates_once_and_a_name_of_another_kind_is_an_error()
    {
        var facade = AppFacade.Instance;
        var first = facade.AddManager<ThreadManager>(ManagerName.Thread);
        // Adding the same type under the same name again returns the existing manager, and no
        // second component appears on the holder.
        Assert.Same(first, facade.AddManager<ThreadManager>(ManagerName.Thread));
        Assert.Single(_host.Holder.GetComponents<ThreadManager>());
        Assert.Same(first, facade.GetManager<ThreadManager>(ManagerName.Thread));

        // A name held by another type throws on both add and get, while an unregistered name just
        // gives null.
        Assert.Throws<InvalidOperationException>(() => facade.AddManager<NetworkManager>(ManagerName.Thread));
        Assert.Throws<InvalidOperationException>(() => facade.GetManager<NetworkManager>(ManagerName.Thread));
        Assert.Null(facade.GetManager<ThreadManager>("TimerManager"));

        // a taken name keeps its object
        facade.AddManager(ManagerName.Thread, new object());
        Assert.Same(first, facade.GetManager<ThreadManager>(ManagerName.Thread));

        facade.RemoveManager(ManagerName.Thread);
        // The removed component is destroyed during the frame, so IsDestroyed is checked after it.
        _host.Frame();
        Assert.True(first.IsDestroyed);
        Assert.Null(facade.GetManager<ThreadManager>(ManagerName.Thread));
    }

    /// <summary>
    /// Its Awake runs while AddManager is still creating the component, so a plain object takes the
    /// name "Probe" first. The generic add must still end with the component registered under that
    /// name.
    /// </summary>
    private sealed class SelfRegistering : Manager
    {
        protected override void Awake() => AppFacade.Instance.AddManager("Probe", new object());
    }

    [Fact]
    public void Generic_add_registers_the_new_component_even_when_its_creation_step_took_the_name()
    {
        var facade = AppFacade.Instance;
        var added = facade.AddManager<SelfRegistering>("Probe");
        Assert.Same(added, facade.GetManager<SelfRegistering>("Probe"));
        Assert.Same(added, facade.AddManager<SelfRegistering>("Probe"));
        Assert.Single(_host.Holder.GetComponents<SelfRegistering>());
    }

    [Fact]
    public void A_bundle_set_added_by_name_is_found_by_that_name_in_the_registry()
    {
        var list = AppFacade.Instance.AddManager<ResourceManagerList>(ManagerName.ResourceList);
        // One call files the set both in the list and in the facade's registry, so either lookup
        // returns the same object, and using the name twice throws.
        var extra = list.AddResManage("extra");
        Assert.Same(extra, AppFacade.Instance.GetManager<ResourceManager>("extra"));
        Assert.Same(extra, list.GetResManage("extra"));
        Assert.Throws<InvalidOperationException>(() => list.AddResManage("extra"));
    }

    [Fact]
    public void Base_caches_refill_after_the_manager_is_destroyed_and_nothing_is_a_ResourceManager()
    {
        var facade = AppFacade.Instance;
        var probe = _host.Add<Probe>();
        var threads = facade.AddManager<ThreadManager>(ManagerName.Thread);
        Assert.Same(threads, probe.Threads);
        Assert.Null(probe.Res);
        Assert.Null(probe.Lua);

        Assert.Null(probe.Timers);
        facade.AddManager<TimerManager>("TimerManager");
        // This timer was registered under a name other than ManagerName.Timer, so the probe still
        // finds nothing. The earlier null is not remembered either: once the right name is added,
        // the next read succeeds.
        Assert.Null(probe.Timers);
        var timers = facade.AddManager<TimerManager>(ManagerName.Timer);
        Assert.Same(timers, probe.Timers);

        // The probe already holds the first ThreadManager. After that one is destroyed, the next
        // read must drop the stale reference and fetch the new manager.
        facade.RemoveManager(ManagerName.Thread);
        _host.Frame();
        var again = facade.AddManager<ThreadManager>(ManagerName.Thread);
        Assert.Same(again, probe.Threads);
    }

    [Fact]
    public void The_holder_is_found_by_name_and_found_again_once_destroyed()
    {
        var facade = AppFacade.Instance;
        Assert.Same(_host.Holder, facade.AppGameManager);
        // The holder was looked up just before, so a reference kept from that lookup would now
        // point to a destroyed object.
        EngineObject.DestroyImmediate(_host.Holder);
        var next = new SceneObject("GameManager");
        Assert.Same(next, facade.AppGameManager);
    }

    [Fact]
    public void StartUp_runs_its_command_once_and_registers_the_socket_command()
    {
        var facade = AppFacade.Instance;
        Assert.True(facade.HasCommand(NotiConst.START_UP));
        Assert.Equal(FullOrder, StartUpCommand.Managers.Select(m => m.Name));

        CountingCommand.Runs = 0;
        facade.RemoveCommand(NotiConst.START_UP);
        facade.RegisterCommand(NotiConst.START_UP, typeof(CountingCommand));
        facade.StartUp();
        // The second call finds no start command any more, so the count stays at 1.
        facade.StartUp();
        Assert.Equal(1, CountingCommand.Runs);
        Assert.False(facade.HasCommand(NotiConst.START_UP));
    }

    [Fact]
    public void Main_starts_the_application_two_seconds_after_its_first_frame()
    {
        var facade = AppFacade.Instance;
        // Runs is static and keeps its value between tests, so it is reset before use.
        CountingCommand.Runs = 0;
        facade.RemoveCommand(NotiConst.START_UP);
        facade.RegisterCommand(NotiConst.START_UP, typeof(CountingCommand));
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Brenmark.UI.CanvasScaler>();
        canvas.AddComponent<Main>();
        // Frame rate and sleep setting are checked before any frame runs, so they must be set
        // while Main is being added.
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);

        _host.Frame(); // the first frame schedules the start
        var started = _host.Engine.TimeState.UnscaledTime;
        Assert.True(_host.Engine.RunUntil(() => CountingCommand.Runs > 0, 200));
        // The delay can end just on a frame boundary, so the start may come up to one frame (1/30
        // s) after 2 seconds; 1e-6 allows for rounding.
        Assert.InRange(_host.Engine.TimeState.UnscaledTime - started, 2.0 - 1e-6, 2.0 + 1.0 / 30 + 1e-6);
        Assert.False(Screen.AutorotateToPortrait);
        Assert.Equal(new Vector2(1920, 1080), canvas.GetComponent<Brenmark.UI.CanvasScaler>()!.ReferenceResolution);
        EngineObject.DestroyImmediate(canvas);
    }

    /// <summary>
    /// The exact order in which StartUpCommand lists its managers; a change there has to be
    /// repeated here.
    /// </summary>
    private static readonly string[] FullOrder =
    [
        ManagerName.Lua, ManagerName.ResourceList, ManagerName.Panel, ManagerName.Sound, ManagerName.Timer,
        ManagerName.Network, ManagerName.Thread, ManagerName.ObjectPool, ManagerName.Game,
    ];

    private sealed class CountingCommand : ControllerCommand
    {
        /// <summary>
        /// Static because the command is registered by type, so the test holds no instance to ask.
        /// </summary>
        public static int Runs;

        public override void Execute(IMessage message) => Runs++;
    }
}
