/*
 * A bare marker for fields and properties, with effect only through code that looks for it.
 */
namespace Quillbee.Engine;

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSceneDataAttribute : Attribute;
