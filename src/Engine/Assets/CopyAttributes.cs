namespace Engine;

/// <summary>Copies a non-public field or property of a component when it is instantiated.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class CopyAttribute : Attribute { }

/// <summary>Leaves a public field or property of a component out of instantiation (it keeps its default).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NoCopyAttribute : Attribute { }

/// <summary>
/// A component that must fix up its state after instantiation implements this. It is called
/// after every member of every component of the new tree is set, before the tree is activated
/// (so before Awake), with the whole new tree in place.
/// </summary>
public interface IInstantiateHandler
{
    void OnInstantiated();
}
