using System.Reflection;

namespace Korvane.Framework;

/// <summary>
/// The process's dispatcher. Both maps are touched only under <see cref="m_syncRoot"/>; delivery runs
/// outside the lock over a private snapshot, on the sender's thread, so commands and views may send
/// further messages or change registrations while they run.
/// </summary>
public class Controller : IController
{
    protected IDictionary<string, Type> m_commandMap = null!;

    // Views are keyed by identity and kept in the order they first registered; an entry is never removed.
    protected OrderedDictionary<IView, List<string>> m_viewCmdMap = null!;

    private static volatile IController? m_instance;

    protected readonly object m_syncRoot;

    protected static readonly object m_staticSyncRoot = new();

    protected internal Controller()
    {
        m_syncRoot = new object();
#pragma warning disable CA2214 // the set-up step is overridable by design; subclasses must not rely on their own fields in it
        InitializeController();
#pragma warning restore CA2214
    }

    public static IController Instance
    {
        get
        {
            // volatile read/write: a thread that sees the field set also sees a fully built controller
            var instance = m_instance;
            if (instance is not null) return instance;
            lock (m_staticSyncRoot)
            {
                instance = m_instance;
                if (instance is null)
                {
                    instance = new Controller();
                    m_instance = instance;
                }
                return instance;
            }
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>(StringComparer.Ordinal);
        m_viewCmdMap = new OrderedDictionary<IView, List<string>>(ReferenceEqualityComparer.Instance);
    }

    public virtual void ExecuteCommand(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Type? commandType = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(message.Name, out commandType))
            {
                views = [];
                foreach (var (view, names) in m_viewCmdMap)
                {
                    if (names.Contains(message.Name)) views.Add(view);
                }
            }
        }

        if (commandType is not null)
        {
            if (CreateCommand(commandType) is ICommand command) command.Execute(message);
            return;
        }

        foreach (var view in views!) view.OnMessage(message);
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        ArgumentNullException.ThrowIfNull(messageName);
        ArgumentNullException.ThrowIfNull(commandType);
        lock (m_syncRoot) m_commandMap[messageName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(commandNames);
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names))
            {
                m_viewCmdMap.Add(view, [.. commandNames]);
                return;
            }
            foreach (var name in commandNames)
            {
                if (!names.Contains(name)) names.Add(name);
            }
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        ArgumentNullException.ThrowIfNull(messageName);
        lock (m_syncRoot) return m_commandMap.ContainsKey(messageName);
    }

    public virtual void RemoveCommand(string messageName)
    {
        ArgumentNullException.ThrowIfNull(messageName);
        lock (m_syncRoot) m_commandMap.Remove(messageName);
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(commandNames);
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names)) return;
            foreach (var name in commandNames) names.Remove(name);
        }
    }

    /// <summary>
    /// A kind that cannot make an object without arguments produces no command and is ignored; a failure
    /// inside the command's own constructor reaches the sender unchanged.
    /// </summary>
    private static object? CreateCommand(Type commandType)
    {
        if (commandType.IsAbstract || commandType.IsInterface || commandType.ContainsGenericParameters) return null;
        if (!commandType.IsValueType && commandType.GetConstructor(Type.EmptyTypes) is null) return null;
        try
        {
            return Activator.CreateInstance(commandType);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
