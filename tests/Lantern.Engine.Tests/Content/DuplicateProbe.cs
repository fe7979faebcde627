namespace Lantern.Engine.Tests.Content.Duplicate;

/// <summary>Shares its short name with the other ValueProbe, for the registry's clash test.</summary>
public sealed class ValueProbe : Behaviour;
