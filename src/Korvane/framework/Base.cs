using Brenmark;

namespace Vasquill;

/// <summary>Base of every host component that talks to the facade or to a manager.</summary>
public partial class Base : Behaviour;
