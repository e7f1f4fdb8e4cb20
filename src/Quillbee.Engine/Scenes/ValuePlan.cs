namespace Quillbee.Engine.Scenes;

/// <summary>
/// A field's value as read from a file, ready to be made on the main thread. Plain values are made once at
/// read time; lists are made afresh for every build so that two builds never share one.
/// </summary>
internal abstract class ValuePlan
{
    /// <summary>Returned by <see cref="Make"/> after it reported an error: the field is left as it is.</summary>
    public static readonly object FAILED = new();

    public abstract object? Make(BuildContext context);
}
