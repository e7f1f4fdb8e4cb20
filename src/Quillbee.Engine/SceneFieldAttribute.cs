namespace Quillbee.Engine;

/// <summary>
/// Marks a non-public field (or a public property) as scene data: scene files may set it and cloning copies it.
/// Public instance fields are scene data without the mark; <see cref="NotSceneDataAttribute"/> opts one out.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute;
