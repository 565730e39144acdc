namespace Korvane.Framework;

/// <summary>Marks the components registered in the facade's manager registry.</summary>
public interface IManager;
