using System.Runtime.InteropServices;

namespace Brenmark.Lua.Values;

/// <summary>The payload of a host object's full userdata: a tag that marks it as ours, and the handle.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct HostBox
{
    public const int Tag = 0x4B56_4E31;
    public int Magic;
    public int Handle;
}
