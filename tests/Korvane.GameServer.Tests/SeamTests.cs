using System.Reflection;

namespace Korvane.GameServer.Tests;

/// <summary>The hall reaches connections only through the router: none of its types holds or takes a
/// session, a socket or a stream.</summary>
public class SeamTests
{
    [Fact]
    public void The_hall_and_the_rules_touch_no_connection()
    {
        var forbidden = new[] { typeof(GameSession), typeof(System.Net.Sockets.Socket), typeof(System.Net.Sockets.TcpClient), typeof(Stream) };
        var layers = new[] { "Korvane.GameServer.Hall", "Korvane.GameServer.Rules", "Korvane.GameServer.Clocks", "Korvane.GameServer.Accounts" };
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var offending = new List<string>();
        foreach (var type in typeof(GameService).Assembly.GetTypes().Where(t => layers.Contains(t.Namespace)))
        {
            var used = type.GetFields(all).Select(f => (f.Name, f.FieldType))
                .Concat(type.GetProperties(all).Select(p => (p.Name, p.PropertyType)))
                .Concat(type.GetMethods(all).SelectMany(m => m.GetParameters().Select(p => (m.Name, p.ParameterType)).Append((m.Name, m.ReturnType))))
                .Concat(type.GetConstructors(all).SelectMany(c => c.GetParameters().Select(p => (".ctor", p.ParameterType))));
            foreach (var (member, t) in used)
                if (forbidden.Any(f => Mentions(t, f))) offending.Add($"{type.Name}.{member}: {t.Name}");
        }
        Assert.Empty(offending);
    }

    private static bool Mentions(Type t, Type forbidden) =>
        forbidden.IsAssignableFrom(t) || (t.HasElementType && Mentions(t.GetElementType()!, forbidden))
        || (t.IsGenericType && t.GetGenericArguments().Any(a => Mentions(a, forbidden)));
}
