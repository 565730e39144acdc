using System.Reflection;
using Korvane.Configuration;
using Korvane.Delivery;
using Korvane.Framework;
using Korvane.Media.Cameras;
using Korvane.Media.Voice;
using Korvane.Script;
using Korvane.Startup;
using Korvane.Utilities;
using Korvane.Utilities.Bridges;

namespace Korvane.Tests.Layers;

/// <summary>
/// The statics over "the current host" are for scripts (and for tests and tools that drive one host);
/// the host's own code is handed its host and reaches what it needs through it.
/// </summary>
public class FacadeUseTests
{
    // the facades: each may reach the current host for itself
    private static readonly Type[] Facades =
    [
        typeof(Host), typeof(Util), typeof(AppConst), typeof(Controller), typeof(Facade), typeof(AppFacade),
        typeof(ServerSettings), typeof(ManifestTrust), typeof(NamedCalls), typeof(ScriptGuard), typeof(VoiceChat),
        typeof(Cameras), typeof(CredentialStores), typeof(ControllerCommand), typeof(Base),
    ];

    // the current host's entry points, beside Host.Current itself
    private static bool IsCurrentHostEntry(MemberInfo m) => m switch
    {
        MethodBase { Name: "get_Current" } when m.DeclaringType == typeof(Host) => true,
        MethodBase when m.DeclaringType == typeof(Util) || m.DeclaringType == typeof(AppConst) => true,
        MethodBase { Name: "get_Instance" or "get_Current" or "set_Current" } => true,
        MethodBase { Name: "get_Service" or "set_Service" } when m.DeclaringType == typeof(VoiceChat) || m.DeclaringType == typeof(Cameras) => true,
        MethodBase { Name: "get_Cipher" or "set_Cipher" } when m.DeclaringType == typeof(CredentialStores) => true,
        MethodBase { Name: "Apply" } when m.DeclaringType == typeof(ServerSettings) => true,
        MethodBase { Name: "Call" } when m.DeclaringType == typeof(NamedCalls) => true,
        MethodBase { Name: "CallNamed" or "CallNamedInto" } mb when m.DeclaringType == typeof(ScriptGuard) => mb.GetParameters()[0].ParameterType != typeof(ScriptHooks),
        _ => false,
    };

    // Still reaching the current host for itself: the network manager takes its queue and script calls
    // when it is constructed, before it belongs to any scene object. Shrink this list; never grow it.
    private static readonly string[] NotYetHandedTheirHost = ["Korvane.Network.NetworkManager"];

    [Fact]
    public void HostCodeIsHandedItsHostInsteadOfAskingForTheCurrentOne()
    {
        var uses = TypeReferences.MemberUses(typeof(Host).Assembly, Facades)
            .Where(u => IsCurrentHostEntry(u.Used) && !Facades.Contains(u.From))
            .Where(u => u.From.Namespace is not { } ns || !ns.StartsWith("Korvane.ScriptApi", StringComparison.Ordinal))
            .Where(u => !NotYetHandedTheirHost.Contains(u.From.FullName))
            .Select(u => $"{u.From.FullName} uses {u.Used.DeclaringType!.Name}.{u.Used.Name}")
            .Distinct().Order().ToList();
        Assert.True(uses.Count == 0, "host code asking for the current host:\n" + string.Join("\n", uses));
    }
}
