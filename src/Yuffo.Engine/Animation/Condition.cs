namespace Yuffo.Engine.Animation;

/// <summary>What a <see cref="Condition"/> asks of its parameter.</summary>
public enum ConditionKind { IsTrue, IsFalse, Triggered }

/// <summary>One test a transition makes on a parameter of its animator.</summary>
public readonly record struct Condition(string Parameter, ConditionKind Kind)
{
    /// <summary>Holds while the bool parameter is true.</summary>
    public static Condition IsTrue(string parameter) => new(parameter, ConditionKind.IsTrue);

    /// <summary>Holds while the bool parameter is false.</summary>
    public static Condition IsFalse(string parameter) => new(parameter, ConditionKind.IsFalse);

    /// <summary>Holds while the trigger is set; the transition that fires consumes it.</summary>
    public static Condition Triggered(string parameter) => new(parameter, ConditionKind.Triggered);
}
