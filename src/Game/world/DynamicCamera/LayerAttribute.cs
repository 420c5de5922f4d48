namespace DynamicCamera;

/// <summary>Marks an integer setting as a layer number, so set-up tools offer the layer names.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LayerAttribute : Attribute
{
}
