namespace Engine;

/// <summary>A non-public field that templates, scenes and Instantiate copy (public fields are copied
/// unless marked [NonSerialized]).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute { }

[AttributeUsage(AttributeTargets.Field)]
public sealed class HideInInspector : Attribute { }

[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class HeaderAttribute(string header) : Attribute
{
    public string header { get; } = header;
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class TooltipAttribute(string tooltip) : Attribute
{
    public string tooltip { get; } = tooltip;
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeAttribute(float min, float max) : Attribute
{
    public float min { get; } = min;
    public float max { get; } = max;
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class TextAreaAttribute : Attribute { }

/// <summary>AddComponent adds these component types first when the object lacks them.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponent : Attribute
{
    public Type? m_Type0 { get; }
    public Type? m_Type1 { get; }
    public Type? m_Type2 { get; }
    public RequireComponent(Type requiredComponent) => m_Type0 = requiredComponent;
    public RequireComponent(Type requiredComponent, Type requiredComponent2) : this(requiredComponent) => m_Type1 = requiredComponent2;
    public RequireComponent(Type requiredComponent, Type requiredComponent2, Type requiredComponent3) : this(requiredComponent, requiredComponent2) => m_Type2 = requiredComponent3;
}

/// <summary>AddComponent returns the existing component instead of adding a second one.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleComponent : Attribute { }

/// <summary>Registers a component class under extra names for lookup by type name (old names in data).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class ComponentNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Components and [Serializable] data that fix up their state around copying: Instantiate calls
/// <see cref="OnBeforeSerialize"/> on the original and <see cref="OnAfterDeserialize"/> on the copy after its
/// serialized fields are set; templates and scenes call <see cref="OnAfterDeserialize"/> after reading.</summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();
    void OnAfterDeserialize();
}
