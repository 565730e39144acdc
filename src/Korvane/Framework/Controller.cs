using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Korvane.Framework;

/// <summary>
/// A host's dispatcher. Both maps are touched only under <see cref="m_syncRoot"/>; delivery runs
/// outside the lock over a private snapshot, on the sender's thread, so commands and views may send
/// further messages or change registrations while they run.
/// </summary>
public class Controller : IController
{
    protected IDictionary<string, Type> m_commandMap = null!;

    // Views are keyed by identity and kept in the order they first registered; an entry is never removed.
    protected OrderedDictionary<IView, List<string>> m_viewCmdMap = null!;

    protected readonly object m_syncRoot;

    protected internal Controller()
    {
        m_syncRoot = new object();
#pragma warning disable CA2214 // the set-up step is overridable by design; subclasses must not rely on their own fields in it
        InitializeController();
#pragma warning restore CA2214
    }

    /// <summary>The host whose bus this is: the commands it makes run for that host.</summary>
    internal Host? Owner { get; init; }

    /// <summary>The bus of the current host.</summary>
    public static IController Instance => Host.Current.Bus;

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
            if (CreateCommand(commandType) is ICommand command)
            {
                if (command is ControllerCommand own) own.Owner = Owner;
                command.Execute(message);
            }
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
    /// inside the command's own constructor reaches the sender unchanged. Each kind's constructor is
    /// compiled once, so sending a message reflects over nothing.
    /// </summary>
    private static object? CreateCommand(Type commandType) => s_factories.GetOrAdd(commandType, Factory)?.Invoke();

    private static readonly ConcurrentDictionary<Type, Func<object>?> s_factories = new();

    private static Func<object>? Factory(Type commandType)
    {
        if (commandType.IsAbstract || commandType.IsInterface || commandType.ContainsGenericParameters) return null;
        if (!commandType.IsValueType && commandType.GetConstructor(Type.EmptyTypes) is null) return null;
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(commandType), typeof(object))).Compile();
    }
}
