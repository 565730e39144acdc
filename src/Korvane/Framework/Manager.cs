namespace Korvane.Framework;

/// <summary>Base of the registered managers; it adds nothing to <see cref="Base"/>.</summary>
public class Manager : Base, IManager;
